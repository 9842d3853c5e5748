using Varnhold.App.Controller.Social;

namespace Varnhold.App.Controller;

// The hero's dealings with other players, as the social feature answers them.
public sealed partial class WorldController
{
    /// <summary>The end of a system line that offers friendship.</summary>
    public const string FriendAsk = SocialActions.FriendAsk;

    public const float AutoInviteEvery = SocialActions.AutoInviteEvery, AutoInviteAgain = SocialActions.AutoInviteAgain;

    /// <summary>The name of the visible entity with that id, else "Someone".</summary>
    internal string NameOf(uint id) => _social.NameOf(id);

    /// <summary>
    /// A social verb with its target (a player, an item uid or 0): the requests of the social
    /// window, the player menu and the private chat. An unknown verb does nothing.
    /// </summary>
    public void SocialAction(string verb, uint target) => _social.SocialAction(verb, target);

    /// <summary>The insignia and the letter of a noble rank over an entity.</summary>
    internal void FlashNobility(int medal, bool female, uint id) => _socialInbox.FlashNobility(medal, female, id);
}
