/*
 * Answers the chat windows through IChatHooks with explicit implementations, reachable only
 * through the interface; each passes its call to the controller's method of the same name, except
 * PickChannel, which does the work itself.
 */
using System.Numerics;
using Varnhold.App.Ui.Composer;
using Varnhold.Game;
using Varnhold.Net.Messages;

namespace Varnhold.App.Controller;

// What the composed windows call, answered by the controller's own steps.
public sealed partial class WorldController
{
    void IChatHooks.SendChat() => SendChat();
    bool IChatHooks.Whisper(string to, string words) => Whisper(to, words);
    Entity? IChatHooks.PlayerNamed(string name) => PlayerNamed(name);
    int? IChatHooks.ObservedPower(Entity? player) => ObservedPower(player);
    void IChatHooks.SendCommand(string text) => SendCommand(text);
    void IChatHooks.Emote(uint code) => Emote(code);

    void IChatHooks.PickChannel(int channel)
    {
        // Stored first, so that ShowChannel runs with the new choice already in place.
        _channel = channel;
        ShowChannel();
    }

    void IChatHooks.WhisperTo(string name) => WhisperTo(name);
}
