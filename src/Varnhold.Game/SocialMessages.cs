using Varnhold.Net.Messages;

namespace Varnhold.Game;

/// <summary>
/// The social replies written into <see cref="Social"/>: <c>SocialPackets.ApplyPartner</c>,
/// <c>ApplyMentor</c> and <c>ApplyPrize</c> read the frame with the message's own reader and
/// answer whether the model changed (its version then moves on by one).
/// </summary>
public static class SocialMessages
{
    extension(SocialPackets)
    {
        /// <summary>Action 5 adds or replaces the partner, action 4 removes it; anything else changes nothing.</summary>
        public static bool ApplyPartner(Social social, byte[] data)
        {
            if (SocialPackets.ParsePartner(data) is not { } p) return false;
            switch (p.Action)
            {
                case 5:
                    social.Partners[p.Id] = new TradePartnerContact { Id = p.Id, Online = p.Online, Minutes = p.Minutes, Name = p.Name };
                    break;
                case 4:
                    social.Partners.Remove(p.Id);
                    break;
                default:
                    return false;
            }
            social.Version++;
            return true;
        }

        /// <summary>Kind 1 is the mentor; kind 2 an apprentice, kept by id.</summary>
        public static bool ApplyMentor(Social social, byte[] data)
        {
            if (SocialPackets.ParseMentor(data) is not { } m) return false;
            var c = new MentorContact
            {
                Id = m.Id,
                SharedPower = m.SharedPower,
                Level = m.Level,
                Class = m.Class,
                Online = m.Online,
                Experience = m.Experience,
                Blessing = m.Blessing,
                Stones = m.Stones,
                Name = m.Name,
            };
            if (m.Kind == 1) social.Mentor = c;
            else social.Apprentices[m.Id] = c;
            social.Version++;
            return true;
        }

        public static bool ApplyPrize(Social social, byte[] data)
        {
            if (SocialPackets.ParsePrize(data) is not { } claims) return false;
            social.ClaimExperience = claims.Experience;
            social.ClaimSuperGems = claims.SuperGems;
            social.ClaimMilestones = claims.Milestones;
            social.Version++;
            return true;
        }
    }
}
