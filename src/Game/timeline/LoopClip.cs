using Engine;

namespace App.Core;

/// <summary>A section of a timeline that holds: the timeline replays it until released (see <see cref="LoopBehaviour"/>).
/// The player's object must also carry the <see cref="WaitTimeline"/> that releases it.</summary>
public class LoopClip : BehaviourClip
{
    public override ClipNode CreateNode(TimelineGraph graph, SceneObject owner)
    {
        var behaviour = new LoopBehaviour
        {
            director = owner.GetComponent<TimelinePlayer>(),
            waitTimeline = owner.GetComponent<WaitTimeline>(),
        };
        return ClipNode.Create(graph, behaviour);
    }
}
