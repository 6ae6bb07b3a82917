namespace Gloam.Game.Guns;

/// <summary>What fires.</summary>
public interface IGun
{
    void Fire(Vector3 direction);
    Vector3 MuzzlePoint { get; }
}

/// <summary>Where to: a unit direction from the muzzle, or zero.</summary>
public interface IAim
{
    Vector3 GetFireDirection(Vector3 muzzlePoint);
}

/// <summary>Whether it may.</summary>
public interface IAmmo
{
    bool HasAmmo();
    void Decrease(int amount);
}
