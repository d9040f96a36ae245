using Engine;

namespace App.Core;

/// <summary>
/// Fades the position weight of a look-at solver in (by 0.1 a frame) while switched on and out (by 0.25 a frame)
/// while switched off, after all per-frame steps. The steps are not clamped: the weight may end a little above 1 or
/// below 0 (the solver treats such values as 1 and 0).
/// </summary>
public class lookAtIk : Behaviour
{
    public LookAtIK? lookAt;
    public float goalWeight = 0f;
    public bool isWeighted = false;

    public void WeightOn() => isWeighted = true;

    public void WeightOff() => isWeighted = false;

    protected override void LateUpdate()
    {
        if (isWeighted)
        {
            if (goalWeight < 1f) goalWeight += 0.1f;
        }
        else if (goalWeight > 0f)
        {
            goalWeight -= 0.25f;
        }
        if (lookAt is not null) lookAt.Solver.IKPositionWeight = goalWeight;
    }
}
