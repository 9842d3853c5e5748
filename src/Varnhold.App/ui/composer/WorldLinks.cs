using Varnhold.Net.Messages;

namespace Varnhold.App.Ui.Composer;

/// <summary>
/// What the composed windows need of the game beyond the hooks: the controller's clock, the hero
/// record, the one send path (nothing leaves without a connection), the hero's action sender, and
/// the chat bar's channel words in the channel table's order.
/// </summary>
public sealed record WorldLinks(
    Func<float> Now, Func<HeroInfo?> Hero, Action<ushort, Action<PacketWriter>> Send, Action<DataAction, uint, uint> SendAction,
    IReadOnlyList<string> ChannelWords);
