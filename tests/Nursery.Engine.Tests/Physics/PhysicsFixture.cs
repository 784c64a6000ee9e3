/*
 * Builds small physics scenes and reads back what triggers reported. Several probes can share one
 * log list, so its lines stand in the order the messages came; Runs then picks out one probe's
 * lines and folds them into frame ranges. The builders return what they made, so calls can be
 * nested.
 */
namespace Nursery.Engine.Tests.Phys;

/// <summary>Records trigger messages as "frame:id.Kind(other)" and can act on the first enter.</summary>
public sealed class TriggerProbe : MonoBehaviour
{
    public string id = "";
    public List<string> log = null!;
    public Action<Collider>? onEnter;

    protected override void OnTriggerEnter(Collider other)
    {
        log.Add($"{Time.frameCount}:{id}.Enter({other.name})");
        var a = onEnter;
        // Cleared before the call, so an enter raised while the action runs can't start it again.
        onEnter = null;
        a?.Invoke(other);
    }

    protected override void OnTriggerStay(Collider other) => log.Add($"{Time.frameCount}:{id}.Stay({other.name})");
    protected override void OnTriggerExit(Collider other) => log.Add($"{Time.frameCount}:{id}.Exit({other.name})");
}

/// <summary>Moves its object by a fixed amount in every Update, as drag control does.</summary>
public sealed class TransformMover : MonoBehaviour
{
    public Vector3 perFrame;
    protected override void Update() => transform.position += perFrame;
}

internal static class PhysicsFixture
{
    public static TriggerProbe Probe(GameObject go, string id, List<string> log)
    {
        // The log starts as null and a message would throw on it, so activation is held back until
        // both fields are set.
        using (GameRuntime.Current.Objects.DeferActivation())
        {
            var p = go.AddComponent<TriggerProbe>();
            p.id = id;
            p.log = log;
            return p;
        }
    }

    public static GameObject Box(string name, Vector3 position, Vector3 size, bool trigger)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var b = go.AddComponent<BoxCollider>();
        b.size = size;
        b.isTrigger = trigger;
        return go;
    }

    public static Rigidbody Body(GameObject go, Vector3 velocity)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.velocity = velocity;
        return rb;
    }

    /// <summary>
    /// Folds one probe's messages into runs: "Enter(x)@10 Stay(x)@11-29 Exit(x)@30".
    /// Only lines of <paramref name="id"/> are kept.
    /// </summary>
    public static string Runs(List<string> log, string id)
    {
        var parts = new List<string>();
        string? kind = null; int first = 0, last = 0;
        foreach (var line in log)
        {
            int colon = line.IndexOf(':');
            int frame = int.Parse(line.AsSpan(0, colon));
            var rest = line.Substring(colon + 1);
            // The dot keeps id "a" from also taking the lines of "ab".
            if (!rest.StartsWith(id + ".", StringComparison.Ordinal)) continue;
            rest = rest.Substring(id.Length + 1);
            if (rest == kind && frame == last + 1) { last = frame; continue; }
            Flush();
            kind = rest; first = last = frame;
        }
        // The last run is still open when the log ends. With no matching lines kind is null and
        // the result is empty.
        Flush();
        return string.Join(" ", parts);

        void Flush()
        {
            if (kind == null) return;
            parts.Add(first == last ? $"{kind}@{first}" : $"{kind}@{first}-{last}");
        }
    }
}
