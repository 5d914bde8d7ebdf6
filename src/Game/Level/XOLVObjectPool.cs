using Cryptstep;
using Cryptstep.Engine.Core;

namespace XOLV;

/// <summary>
/// One store of reusable instances for the whole run, keyed by template name: tile visuals and bullets.
/// Released instances are inactive children of the pool's object; lists are never pruned.
///
/// <para>Each template has a free list: a release pushes the instance, a spawn takes the one released last.
/// So a spawn costs the same however many instances the pool holds; the pool's object does not keep its
/// children's order, so an instance leaves its child list in constant time as well.</para>
/// </summary>
public class XOLVObjectPool : Behaviour
{
    public static XOLVObjectPool? instance;

    /// <summary>When true the pool's object survives scene loads.</summary>
    public bool isPersistant = true;

    /// <summary>Every instance ever created for each template name, in creation order.</summary>
    public Dictionary<string, List<SceneObject>> myPool = [];

    private readonly Dictionary<string, Stack<SceneObject>> _free = [];
    private PatternShelf? _patterns;
    private readonly Dictionary<SceneObject, Stack<SceneObject>> _freeListOf = new(ReferenceEqualityComparer.Instance);

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref instance, this))
        {
            return;
        }

        // The released instances are interchangeable, so their order under the pool does not matter.
        Transform.KeepsChildOrder = false;

        if (isPersistant)
        {
            Runtime.DontDestroyOnLoad(SceneObject);
        }
    }

    /// <summary>
    /// Whole patterns the level board keeps between boards, as inactive children of the pool's object, beside
    /// (not among) the pooled instances: <see cref="myPool"/> holds only visuals and bullets.
    /// </summary>
    public PatternShelf Patterns => _patterns ??= new PatternShelf(Transform);

    /// <summary>The free instance of <paramref name="template"/> released last, or a new one; detached, not activated.</summary>
    public SceneObject SpawnObject(Template template)
    {
        var key = template.Name;
        if (!_free.TryGetValue(key, out var free))
        {
            free = new Stack<SceneObject>();
            _free[key] = free;
            myPool[key] = [];
        }

        SceneObject? chosen = null;
        while (free.TryPop(out var candidate))
        {
            // Released twice, taken back into the scene by hand, or destroyed since: not free after all.
            if (candidate.Exists() && !candidate.ActiveInHierarchy)
            {
                chosen = candidate;
                break;
            }
        }

        if (chosen is null)
        {
            chosen = Create(template);
            myPool[key].Add(chosen);
            _freeListOf[chosen] = free;
        }

        chosen.Transform.SetParent(null, true);
        return chosen;
    }

    /// <summary>Hands an instance back: it goes under the pool's object, inactive, and onto its template's free list.</summary>
    public void ReleaseObject(SceneObject pooled)
    {
        pooled.Transform.SetParent(Transform, true);
        pooled.SetActive(false);
        if (_freeListOf.TryGetValue(pooled, out var free))
        {
            free.Push(pooled);
        }
    }

    private SceneObject Create(Template template)
    {
        var o = Runtime.Instantiate(template);
        o.Name = template.Name;
        return o;
    }
}
