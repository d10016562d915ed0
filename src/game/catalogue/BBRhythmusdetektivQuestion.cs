using Bumbalo.Engine.Audio.Clips;

namespace Bumbalo.Game.Catalogue;

/// <summary>A quiz question with the rhythm that loops while it is shown.</summary>
public sealed class BBRhythmusdetektivQuestion : BBQuizQuestion
{
    public string itsAudioName = "audioname";

    /// <summary>The rhythm that loops while the question is shown; none when it could not be loaded.</summary>
    public AudioClip? itsAudioClip;
}
