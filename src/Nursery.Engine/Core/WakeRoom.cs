namespace Nursery.Engine;

/// <summary>
/// What copies made hidden and not shown yet will add to the runtime's lists of components when they
/// first wake. The lists keep room for all of it, so a pooled copy waking in play (a cash piece, a
/// bottle, a parent's baby) grows none of them: they grow while the copies are made, as the scene loads.
/// </summary>
internal sealed class WakeRoom
{
    public int behaviours, updates, lateUpdates, fixedUpdates;
    public int colliders, bodies, renderers, texts, particles, animators;

    /// <summary>Counts the components of the tree under <paramref name="go"/>.</summary>
    public void Count(GameObject go)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.AsMonoBehaviour is { } mb)
            {
                behaviours++;
                int f = mb.UpdateFlags;
                if ((f & MonoBehaviour.HasUpdate) != 0) updates++;
                if ((f & MonoBehaviour.HasLateUpdate) != 0) lateUpdates++;
                if ((f & MonoBehaviour.HasFixedUpdate) != 0) fixedUpdates++;
            }
            switch (c)
            {
                case Collider: colliders++; go.transform._colliders ??= new List<Collider>(1); break;
                case Rigidbody: bodies++; break;
                case MeshRenderer: renderers++; break;
                case WorldText: texts++; break;
                case ParticleSystem: particles++; break;
                case Animator: animators++; break;
            }
        }
        var ch = go.transform._children;
        for (int i = 0; i < ch.Count; i++) Count(ch[i].gameObject);
    }

    public void Add(WakeRoom o, int sign)
    {
        behaviours += sign * o.behaviours;
        updates += sign * o.updates;
        lateUpdates += sign * o.lateUpdates;
        fixedUpdates += sign * o.fixedUpdates;
        colliders += sign * o.colliders;
        bodies += sign * o.bodies;
        renderers += sign * o.renderers;
        texts += sign * o.texts;
        particles += sign * o.particles;
        animators += sign * o.animators;
    }
}
