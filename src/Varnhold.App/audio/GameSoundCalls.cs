using Varnhold.App.Services;

namespace Varnhold.App.Audio;

/// <summary>The sound calls that name the player's own enums, on the app's sound interface.</summary>
public static class GameSoundCalls
{
    /// <summary>One phase of a skill; a level without its own line uses level 0's.</summary>
    public static void Skill(this IGameSound sound, int id, int level, GameAudio.SkillPhase phase, float scale) => sound.Skill(id, level, (int)phase, scale);
}
