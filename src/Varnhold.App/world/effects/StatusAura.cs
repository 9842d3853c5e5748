namespace Varnhold.App.World.Effects;

/// <summary>One status aura kept on an entity while it is wanted.</summary>
public sealed class StatusAura(IEffectInstance instance, IStageObject holder, string name)
{
    public IEffectInstance Instance { get; } = instance;
    public IStageObject Holder { get; } = holder;
    public string Name { get; } = name;
}
