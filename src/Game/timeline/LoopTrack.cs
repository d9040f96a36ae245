using Engine;

namespace App.Core;

/// <summary>A timeline track of loop clips: each replays its section until the player object's
/// <see cref="WaitTimeline"/> releases it.</summary>
public class LoopTrack : BehaviourTrack<LoopClip>
{
}
