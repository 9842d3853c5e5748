using Varnhold.App.Controller.Presentation;
using Varnhold.Net.Messages;

namespace Varnhold.App.Controller;

// Combat presentation, as its feature answers it.
public sealed partial class WorldController
{
    public const float SwingEchoWindow = CombatPresentation.SwingEchoWindow;
    public const float TwofoldSecondHit = SkillEffects.TwofoldSecondHit;
    public const string ScatterAction = SkillEffects.ScatterAction;
    public const string PoisonMissEffect = SkillEffects.PoisonMissEffect;

    /// <summary>Random draws of the knock-back choice; tests seed their own.</summary>
    internal Random Dice
    {
        get => _presentation.Dice;
        set => _presentation.Dice = value;
    }

    /// <summary>The sound of an item action the hero asks for.</summary>
    internal void ItemSound(uint uid, ItemAction action) => _sounds.Item(uid, action);

    /// <summary>The class aura an emote shows: by the class byte, "-s" when the top byte is clear.</summary>
    public static string? CoolAura(uint data) => CombatPresentation.CoolAura(data);
}
