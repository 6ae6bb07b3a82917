namespace Gloam.Game.Objects;

/// <summary>An object that only reports that it was used.</summary>
public class UsableObject : InteractiveObject
{
    public override void Interact(ObjectData? objectInHands) => Use();

    public virtual void Use() => OnActivated();
}
