using System;
using Gambitor.Engine;

namespace Gambitor.App.Sounds;

/// <summary>One entry of the sound player's list: the name it answers to and the clip it plays.</summary>
[Serializable]
public class Sound
{
    public SoundName soundName;
    public SoundClip? clip;
}
