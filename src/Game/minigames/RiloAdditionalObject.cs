using Engine;

namespace App.Rilo;

/// <summary>An optional prop of a mini-game: hidden when its game is created, shown on request.</summary>
public class RiloAdditionalObject : Behaviour
{
    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);
}
