using Cryptstep.Engine.Core;

namespace XOLV;

/// <summary>
/// One store of reusable instances for the whole run, keyed by template name: tile visuals and bullets.
/// Released instances are inactive children of the pool's object; lists are never pruned.
/// </summary>
public class XOLVObjectPool : Behaviour
{
    public static XOLVObjectPool? instance;

    /// <summary>When true the pool's object survives scene loads.</summary>
    public bool isPersistant = true;

    /// <summary>Every instance ever created for each template name, in creation order.</summary>
    public Dictionary<string, List<SceneObject>> myPool = [];

    private readonly List<SceneObject> tempObjectList = [];

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref instance, this))
        {
            return;
        }

        if (isPersistant)
        {
            Runtime.DontDestroyOnLoad(SceneObject);
        }
    }

    /// <summary>A free instance of <paramref name="template"/> (the last free one in creation order), or a new one; detached, not activated.</summary>
    public SceneObject SpawnObject(Template template)
    {
        var key = template.Name;
        tempObjectList.Clear();
        SceneObject? chosen = null;
        if (myPool.TryGetValue(key, out var list))
        {
            tempObjectList.AddRange(list);
            foreach (var candidate in tempObjectList)
            {
                if (candidate.Exists() && !candidate.ActiveInHierarchy)
                {
                    chosen = candidate;
                }
            }

            if (chosen is null)
            {
                chosen = Create(template);
                list.Add(chosen);
            }
        }
        else
        {
            chosen = Create(template);
            myPool[key] = [chosen];
        }

        chosen.Transform.SetParent(null, true);
        return chosen;
    }

    /// <summary>Hands an instance back: it goes under the pool's object, inactive.</summary>
    public void ReleaseObject(SceneObject pooled)
    {
        pooled.Transform.SetParent(Transform, true);
        pooled.SetActive(false);
    }

    private SceneObject Create(Template template)
    {
        var o = Runtime.Instantiate(template);
        o.Name = template.Name;
        return o;
    }
}
