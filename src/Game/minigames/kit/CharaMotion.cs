using Engine;

namespace App.Rilo;

/// <summary>What drives a character's motion: bool parameters ("isWalk", "isSuccess") and triggers ("idle", "surprise",
/// "pray", "cheer", "sad").</summary>
public interface ICharaMotion
{
    void SetBool(string name, bool value);

    void SetTrigger(string name);
}

/// <summary>Sends parameters to the motion driver of a character (the first one in its subtree).</summary>
public static class CharaMotion
{
    public static void SetTrigger(SceneObject? chara, string name) => Find(chara)?.SetTrigger(name);

    public static void SetBool(SceneObject? chara, string name, bool value) => Find(chara)?.SetBool(name, value);

    private static ICharaMotion? Find(SceneObject? chara) =>
        chara is not null && chara.IsAlive ? chara.GetComponent<ICharaMotion>() ?? chara.GetComponentInChildren<ICharaMotion>(includeInactive: true) : null;
}
