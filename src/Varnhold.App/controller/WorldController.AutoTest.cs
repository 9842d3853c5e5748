namespace Varnhold.App.Controller;

// The developer test mode's in-world steps, as the test harness answers them.
public sealed partial class WorldController
{
    /// <summary>
    /// The test command interpreter. Pieces joined by "+" run one every 2 s; "say:" and "send" use
    /// the chat line; then the exact and prefix commands, the word commands (the command cut at
    /// ":"), and last the side menu's entry of that name.
    /// </summary>
    public void AutoTestMenu(string command) => _harness.AutoTestMenu(command);

    /// <summary>No queued test step is left and the last one ran a step's time ago.</summary>
    public bool AutoTestStepsIdle => _harness.StepsIdle;

    /// <summary>Drops the attack target and walks.</summary>
    public void AutoTestMove(int x, int y) => _harness.AutoTestMove(x, y);

    /// <summary>The ATTACK button's press.</summary>
    public void AutoTestAttack() => _harness.AutoTestAttack();

    /// <summary>A skill-ring press of the skill, logging a refusal.</summary>
    public void AutoTestCast(ushort id) => _harness.AutoTestCast(id);

    /// <summary>Taps the attackable monster whose distance is closest to the wanted one.</summary>
    public void AutoTestTapMonster(int cells) => _harness.AutoTestTapMonster(cells);

    /// <summary>A jump without any permission test.</summary>
    public void AutoTestLeap(int x, int y) => _harness.AutoTestLeap(x, y);

    /// <summary>Taps the newest chat-log line where a user would.</summary>
    public void AutoTestChatTap() => _harness.AutoTestChatTap();

    /// <summary>The bag shown on its first cell; "swap:" + slot takes that gear off and puts it back on 3 s later.</summary>
    public void AutoTestBag(string command) => _harness.AutoTestBag(command);

    /// <summary>Puts the text into the chat line and sends it.</summary>
    public void AutoTestSay(string text) => _harness.AutoTestSay(text);

    /// <summary>Monster names on, stored and shown, with the settings window open.</summary>
    public void AutoTestSettings() => _harness.AutoTestSettings();

    /// <summary>The leave-game prompt opened from the settings window, after the mining button when asked.</summary>
    public void AutoTestLogoutOpen(bool mine) => _harness.AutoTestLogoutOpen(mine);

    public void AutoTestLogoutPress(bool offline) => _harness.AutoTestLogoutPress(offline);
}
