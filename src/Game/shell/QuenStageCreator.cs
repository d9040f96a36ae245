using Engine;

namespace App.Quen;

/// <summary>An entry of a <see cref="QuenStageCreator"/>'s list; it carries nothing of its own.</summary>
public class QuenStageData
{
}

/// <summary>Picks an entry of a stage list set in its scene by stage number, wrapping round the list.</summary>
public class QuenStageCreator : Behaviour
{
    /// <summary>Set in the scene.</summary>
    public List<QuenStageData> _StageDataList = new();

    /// <summary>Entry (the larger of <paramref name="stageNo"/> − 1 and 0) modulo the list length; null for an empty list.</summary>
    public QuenStageData? GetStageData(int stageNo)
    {
        if (_StageDataList.Count == 0) return null;
        return _StageDataList[Math.Max(stageNo - 1, 0) % _StageDataList.Count];
    }
}
