using Varnhold.Game;

namespace Varnhold.App.World;

/// <summary>
/// What the world view asks of one character model: its body, its motions and its pose in the
/// world scene. The model hangs under a holder object of the scene that the view places by depth.
/// </summary>
public interface ICharacterModel
{
    /// <summary>A body file is loaded.</summary>
    bool Valid { get; }

    bool IsRiding { get; }

    /// <summary>Standing height in model units.</summary>
    float Height { get; }

    /// <summary>Body scale of a monster or transformation body, 1 otherwise.</summary>
    float Scale { get; }

    /// <summary>The jump motion while riding, by the steed's lineage.</summary>
    string RideJump { get; }

    /// <summary>Degrees; read by the model's shadows.</summary>
    float Yaw { get; set; }

    /// <summary>Height above the ground in model units; read by the model's shadows.</summary>
    float GroundOffset { get; set; }

    /// <summary>Free for the caller: which start a motion was played for (-1 at first).</summary>
    float PlayedAt { get; set; }

    bool HasMotion(string action);

    /// <summary>Length of a player's motion in seconds, 0 when it has none.</summary>
    float MotionSeconds(string action);

    /// <summary>Without force nothing happens while that action plays; otherwise it starts from its first frame, stretched to seconds when above 0.</summary>
    void Play(string action, bool loop, bool force, float seconds);

    /// <summary>Each does nothing when asked for the body the model already shows.</summary>
    void SetLook(CharacterLook look);

    void SetMonster(int lookface, float scale);

    void SetNpc(int type);

    /// <summary>Advances the motion by dt seconds; a new pose only with <paramref name="pose"/> or after the motion or body changed.</summary>
    void Tick(float dt, bool pose);

    /// <summary>0..1 opacity of the whole model.</summary>
    void SetFade(float fade);

    string GlowDebug();

    /// <summary>The holder the model's root hangs under, made under "Actors" the first time it is asked for.</summary>
    IStageObject Holder();

    /// <summary>Sets the root's local pose in its holder: pitched by the view's angle, turned by yaw degrees, scaled by <see cref="Scale"/>.</summary>
    void Pose(float yaw);

    /// <summary>Destroys the model's meshes, its root and its holder.</summary>
    void Destroy();
}
