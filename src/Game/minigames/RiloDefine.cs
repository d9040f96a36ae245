namespace App.Rilo;

/// <summary>Constants of the mini-games.</summary>
public static class RiloDefine
{
    /// <summary>The kinds of item a stage can offer.</summary>
    public enum kItem
    {
        Banana = 0,
        Corn = 1,
        CrossRoad = 2,
        Mask = 3,
        Money = 4,
        Pan = 5,
        Racket = 6,
        RoadBlock = 7,
        Spray = 8,
        None = 9,
    }
}

/// <summary>Something that reacts when another object runs into it (a car, a banana, a road block).</summary>
public interface RiloITrap
{
    /// <summary><paramref name="hitObject"/> ran into this trap.</summary>
    void OnHit(Engine.SceneObject hitObject);
}
