namespace Varnhold.App.Services;

/// <summary>
/// The app's sound player as the rest of the app calls it: named effects, the indexed hit, swing,
/// body, skill and item sounds, the click and window marks, and the music wishes. The sound player
/// (audio/) implements it; its effect names and item rules stay its own.
/// </summary>
public interface IGameSound
{
    void Play(string? name, float scale);

    void Hit(uint weaponType, float scale);

    void Swing(uint weaponType, float scale, int action);

    void Action(int body, int action, float scale);

    /// <summary>One phase of a skill: 0 intone, 1 sender, 2 target, 3 ground.</summary>
    void Skill(int id, int level, int phase, float scale);

    void UseItem(uint type, int life, int maxLife, int mana, int maxMana);

    /// <summary>Marks this frame as a click frame; at most one click sounds a frame.</summary>
    void Click();

    /// <summary>A window opened or closed: its sound, and no click in this frame.</summary>
    void Dialog(bool open);

    void LoginMusic();

    void Music(uint map, int x, int y);
}
