using System.Numerics;
using System.Reflection;
using Cryptstep.Engine.Core;

namespace Cryptstep.Engine.Diagnostics;

/// <summary>
/// A 64-bit fingerprint of a world's state, for replays and determinism checks: every object in scene
/// order (name, tag, layer, active flag, local position, rotation and scale), every component's type and
/// the values of its plain fields (numbers, flags, enums, vectors, texts: the game's gold, level and
/// lives among them), the frame count and the random source's state. Two runs with the same seed and the
/// same input hash alike frame for frame; any drift shows. Reflection is cached per type; hashing is for
/// the end of a run or every N frames, not for every frame of play.
/// </summary>
public static class WorldHash
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldsByType = [];
    private static readonly Lock FieldsLock = new();

    public static ulong Compute(Runtime runtime)
    {
        var h = new Fnv();
        h.Add(runtime.Time.FrameCount);
        var (s0, s1, s2, s3) = runtime.Random.State;
        h.Add(s0);
        h.Add(s1);
        h.Add(s2);
        h.Add(s3);
        foreach (var root in runtime.Roots)
        {
            AddTree(ref h, root.Transform);
        }

        return h.Value;
    }

    /// <summary>The hash as the desktop prints it: 16 hex digits.</summary>
    public static string Format(ulong hash) => hash.ToString("X16", System.Globalization.CultureInfo.InvariantCulture);

    private static void AddTree(ref Fnv h, Transform t)
    {
        var o = t.SceneObject;
        h.Add(o.Name);
        h.Add(o.Tag);
        h.Add(o.Layer);
        h.Add(o.ActiveSelf ? 1 : 0);
        h.Add(t.LocalPosition);
        var r = t.LocalRotation;
        h.Add(new Vector4(r.X, r.Y, r.Z, r.W));
        h.Add(t.LocalScale);
        foreach (var component in o.Components)
        {
            h.Add(component.GetType().FullName ?? "");
            foreach (var field in FieldsOf(component.GetType()))
            {
                AddValue(ref h, field.GetValue(component));
            }
        }

        h.Add(t.ChildCount);
        for (var i = 0; i < t.ChildCount; i++)
        {
            AddTree(ref h, t.GetChild(i));
        }
    }

    private static void AddValue(ref Fnv h, object? value)
    {
        switch (value)
        {
            case null:
                h.Add(0);
                break;
            case int i:
                h.Add(i);
                break;
            case long l:
                h.Add(l);
                break;
            case float f:
                h.Add(f);
                break;
            case double d:
                h.Add(BitConverter.DoubleToInt64Bits(d));
                break;
            case bool b:
                h.Add(b ? 1 : 0);
                break;
            case string s:
                h.Add(s);
                break;
            case Vector2 v:
                h.Add(new Vector3(v, 0f));
                break;
            case Vector3 v:
                h.Add(v);
                break;
            case Quaternion q:
                h.Add(new Vector4(q.X, q.Y, q.Z, q.W));
                break;
            case Enum e:
                h.Add(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldsLock)
        {
            if (FieldsByType.TryGetValue(type, out var cached))
            {
                return cached;
            }

            var fields = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var ft = f.FieldType;
                    if (ft.IsPrimitive || ft.IsEnum || ft == typeof(string) || ft == typeof(Vector2) || ft == typeof(Vector3) || ft == typeof(Quaternion))
                    {
                        fields.Add(f);
                    }
                }
            }

            // Declaration order is what reflection gives; sort by name so the order never depends on it.
            fields.Sort((a, b) => string.CompareOrdinal(a.DeclaringType!.FullName + a.Name, b.DeclaringType!.FullName + b.Name));
            var array = fields.ToArray();
            FieldsByType[type] = array;
            return array;
        }
    }

    /// <summary>FNV-1a over 64 bits, fed whole values.</summary>
    private struct Fnv
    {
        private ulong _h;

        public Fnv() => _h = 14695981039346656037UL;

        public readonly ulong Value => _h;

        public void Add(long v)
        {
            for (var i = 0; i < 8; i++)
            {
                _h = (_h ^ (byte)(v >> (i * 8))) * 1099511628211UL;
            }
        }

        public void Add(uint v) => Add((long)v);

        public void Add(int v) => Add((long)v);

        public void Add(float f) => Add(BitConverter.SingleToInt32Bits(f));

        public void Add(Vector3 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
        }

        public void Add(Vector4 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
            Add(v.W);
        }

        public void Add(string s)
        {
            Add(s.Length);
            foreach (var c in s)
            {
                _h = (_h ^ c) * 1099511628211UL;
            }
        }
    }
}
