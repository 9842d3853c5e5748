/*
 * Stands in for the character models of the world view and records the calls made on them. The
 * source hands out a new model per Create and keeps it in Made, where a test finds it and reads
 * what was played, ticked or destroyed. A model makes its holder on the fake stage, so placements
 * show up in that stage's lists.
 */
using Varnhold.App.World;
using Varnhold.Game;

namespace Varnhold.Tests.App.World;

/// <summary>Character models that record what the view asks of them.</summary>
public sealed class FakeCharacters(FakeStage stage) : ICharacterSource
{
    public bool Ready { get; set; } = true;
    public readonly List<FakeModel> Made = [];

    /// <summary>Motions every new model has; the default is all of them.</summary>
    public Func<string, bool> Has = _ => true;

    public ICharacterModel Create()
    {
        // The motion filter is copied at creation, so changing Has on the source affects later
        // models only.
        var m = new FakeModel(stage) { Has = Has };
        Made.Add(m);
        return m;
    }
}

public sealed class FakeModel(FakeStage stage) : ICharacterModel
{
    public Func<string, bool> Has = _ => true;
    public readonly List<(string Action, bool Loop, bool Force, float Seconds)> Plays = [];
    /// <summary>
    /// Motions not listed report 0 seconds, because the lookup falls back to the default.
    /// </summary>
    public readonly Dictionary<string, float> Lengths = new() { ["230"] = 1, ["270"] = 1 };
    public string? Playing;
    public string Body = "";
    /// <summary>
    /// Starts at -1 so that a test can tell a fade never set from one set to 0.
    /// </summary>
    public float Fade = -1;
    public bool Destroyed;
    public float Ticked;
    private FakeStage.Thing? _holder;

    public bool Valid { get; set; } = true;
    public bool IsRiding { get; set; }
    public float Height { get; set; } = 200;
    public float Scale { get; set; } = 1;
    public string RideJump { get; set; } = "130";
    public float Yaw { get; set; }
    public float GroundOffset { get; set; }
    public float PlayedAt { get; set; } = -1;

    /// <summary>
    /// Throws when nothing has been played yet.
    /// </summary>
    public (string Action, bool Loop, bool Force, float Seconds) Last => Plays[^1];

    public FakeStage.Thing? HolderThing => _holder;

    public bool HasMotion(string action) => Has(action);

    public float MotionSeconds(string action) => Lengths.GetValueOrDefault(action);

    public void Play(string action, bool loop, bool force, float seconds)
    {
        Plays.Add((action, loop, force, seconds));
        Playing = action;
    }

    /// <summary>
    /// The look is flattened into one string, which a test can compare whole; whichever setter ran
    /// last wins.
    /// </summary>
    public void SetLook(CharacterLook look) => Body = "look " + look.Body + " steed " + look.Steed + " plus " + look.SteedPlus + " armor " + look.Armor;

    public void SetMonster(int lookface, float scale) => Body = "monster " + lookface + " x" + scale;

    public void SetNpc(int type) => Body = "npc " + type;

    public void Tick(float dt, bool pose)
    {
        Ticked += dt;
        if (pose) Posed++;
    }

    /// <summary>Ticks that asked for a new pose.</summary>
    public int Posed { get; private set; }

    public void SetFade(float fade) => Fade = fade;

    public string GlowDebug() => "glow";

    /// <summary>
    /// Made on the first request and then reused. HolderThing gives the same object without
    /// creating one, so it stays null until the view has asked.
    /// </summary>
    public IStageObject Holder() => _holder ??= (FakeStage.Thing)stage.NewHolder("CharacterHolder");

    public void Pose(float yaw) { }

    /// <summary>
    /// Valid is left as it was, so a test that needs an invalid model sets that itself. A holder
    /// exists only if one was requested.
    /// </summary>
    public void Destroy()
    {
        Destroyed = true;
        _holder?.Destroy();
    }
}
