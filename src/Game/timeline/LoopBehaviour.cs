using Engine;

namespace App.Core;

/// <summary>
/// The hold of a loop clip: each time the clip is left (the playhead passes its end, or the whole timeline pauses or
/// stops inside it) the timeline goes back by the clip's length, unless <see cref="WaitTimeline.trigger"/> is set; a set
/// release is consumed and the timeline plays on.
/// </summary>
public class LoopBehaviour : ClipBehaviour
{
    public TimelinePlayer? director { get; set; }

    public WaitTimeline? waitTimeline { get; set; }

    public override void OnBehaviourPause(ClipNode node)
    {
        // Without a WaitTimeline beside the player this throws; the player logs it and plays on.
        if (waitTimeline!.trigger)
        {
            waitTimeline.trigger = false;
            return;
        }
        var time = director!.Time - node.Duration;
        director.Time = time < 0 ? 0 : time;
    }
}
