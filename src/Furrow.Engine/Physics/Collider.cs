namespace Furrow.Engine;

/// <summary>A collision or trigger shape on an object. The physics layer fills in the shapes.</summary>
public abstract class Collider : Component
{
    private bool enabled = true;

    /// <summary>A trigger reports overlaps and pushes nothing.</summary>
    public bool IsTrigger { get; set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            OnEnabledChanged();
        }
    }

    protected virtual void OnEnabledChanged() { }
}

/// <summary>What a behaviour learns of a solid contact that began.</summary>
public sealed class Collision
{
    public Collision(Collider collider) => Collider = collider;

    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public string Tag => Collider.Tag;
}

/// <summary>A system stepped once per fixed step, after every FixedUpdate (the physics world).</summary>
internal interface IFixedStepSystem
{
    void Step(float dt);
}
