using System.Reflection;
using System.Runtime.CompilerServices;

namespace Cryptstep.Desktop.Hosting;

/// <summary>
/// Compiles the game's and the runtime's methods on a background thread while the window opens and the title
/// card fades in, so that code met for the first time later (the first level change: a scene loaded again, a
/// board laid from the pattern shelf) does not stop the frame to be compiled. For the methods only the machine
/// code is made: none of them runs, no type is initialised, and generic code (compiled per use) is left to its
/// first call. The game may hand it one piece of its own run-time compiling to do first. The thread runs below
/// normal priority and gives up quietly on anything it cannot compile.
/// </summary>
public static class CodeWarmer
{
    /// <summary>Starts compiling the methods of <paramref name="assemblies"/> in the background; returns the thread.</summary>
    public static Thread Start(params Assembly[] assemblies) => Start(null, assemblies);

    /// <summary>
    /// As <see cref="Start(Assembly[])"/>, running <paramref name="first"/> on the thread before the methods: code the
    /// game itself compiles at run time (copies of its behaviours' fields), needed from the first board on. What it
    /// throws is dropped: whatever it did not ready is readied where it is first needed.
    /// </summary>
    public static Thread Start(Action? first, params Assembly[] assemblies)
    {
        var thread = new Thread(() =>
        {
            try
            {
                first?.Invoke();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
            }

            Warm(assemblies);
        })
        { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "Code warm-up" };
        thread.Start();
        return thread;
    }

    /// <summary>Compiles every non-generic method and constructor with a body in <paramref name="assemblies"/>; returns how many.</summary>
    public static int Warm(IEnumerable<Assembly> assemblies)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var count = 0;
        foreach (var assembly in assemblies)
        {
            Type?[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException partial)
            {
                types = partial.Types;
            }

            foreach (var type in types)
            {
                if (type is null || type.ContainsGenericParameters)
                {
                    continue;
                }

                foreach (var method in type.GetMethods(all))
                {
                    count += Prepare(method) ? 1 : 0;
                }

                foreach (var constructor in type.GetConstructors(all))
                {
                    count += Prepare(constructor) ? 1 : 0;
                }
            }
        }

        return count;
    }

    private static bool Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || method.IsConstructor && method.IsStatic
            || (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0
            || (method.Attributes & MethodAttributes.PinvokeImpl) != 0)
        {
            return false;
        }

        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }
}
