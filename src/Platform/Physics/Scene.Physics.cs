namespace VexGT.Platform;

public sealed partial class Scene
{
    private PhysicsWorld? physicsWorld;

    /// <summary>This scene's physics world, created on first use.</summary>
    internal PhysicsWorld PhysicsWorld => physicsWorld ??= new PhysicsWorld();

    partial void StepPhysicsImpl(float dt) => physicsWorld?.Step(dt);

    partial void PreparePhysicsForWorkersImpl() => physicsWorld?.PrepareForWorkers();

    partial void BeginTeardownImpl() => physicsWorld?.BeginTeardown();

    partial void DisposeSystemsImpl()
    {
        physicsWorld?.Dispose();
        physicsWorld = null;
    }

    // A surviving object's bodies and colliders lost their handles with the old world; give them new ones here.
    partial void PhysicsAdoptedImpl(Component c)
    {
        if (!c.IsActiveAndEnabled) return;
        if (c is Rigidbody rb) rb.Register();
        else if (c is Collider col) col.Register();
    }
}
