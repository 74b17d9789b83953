using System.Reflection;
using System.Runtime.CompilerServices;

namespace TimberHaul.Engine;

/// <summary>Compiles, on a low-priority background thread started at launch, the code that play meets for the
/// first time, so the runtime does not stop a frame to compile it. First a throwaway exercise runs (it meets the
/// generic code over value types, which cannot be prepared by name), then every method of the given assemblies is
/// prepared. Nothing here touches the running game: the exercise builds its own engine, and preparing a method
/// only compiles it (no static constructor runs).</summary>
public static class CodeWarmup
{
    private static readonly Lock s_lock = new();
    private static Thread? s_thread;

    /// <summary>Whether the work started at launch is done (tests and the bench wait on it).</summary>
    public static bool Done => s_thread is not { IsAlive: true };

    /// <summary>Starts the warm-up once per process; later calls return the thread already started.</summary>
    public static Thread Start(IReadOnlyList<Assembly> assemblies, Action? exercise = null)
    {
        lock (s_lock)
        {
            if (s_thread != null) return s_thread;
            var t = new Thread(() => Run(assemblies, exercise))
            {
                IsBackground = true,
                Priority = ThreadPriority.BelowNormal,
                Name = "code warm-up",
            };
            // The engine the launching code runs must not flow into the warm-up: it builds its own.
            using (ExecutionContext.SuppressFlow()) t.Start();
            s_thread = t;
            return t;
        }
    }

    /// <summary>What stopped the exercise, if anything did (the preparing goes on regardless).</summary>
    public static Exception? ExerciseFailure { get; private set; }

    /// <summary>Waits for the warm-up started at launch, if any.</summary>
    public static bool Wait(TimeSpan timeout) => s_thread?.Join(timeout) ?? true;

    /// <summary>How long the exercise and the preparing took, and how many methods were prepared (for the bench).</summary>
    public static (TimeSpan Exercise, TimeSpan Prepare, int Methods, long ExerciseBytes, long PrepareBytes) Figures { get; private set; }

    /// <summary>When the warm-up finished (local time), to set against the process's start.</summary>
    public static DateTime FinishedAt { get; private set; }

    private static void Run(IReadOnlyList<Assembly> assemblies, Action? exercise)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        try { exercise?.Invoke(); }
        // The exercise is only a faster start: whatever fails in it, play compiles the code as it meets it.
        catch (Exception ex) { ExerciseFailure = ex; }
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        int methods = 0;
        foreach (Assembly a in assemblies) methods += Prepare(a);
        Figures = (System.Diagnostics.Stopwatch.GetElapsedTime(t0, t1), System.Diagnostics.Stopwatch.GetElapsedTime(t1), methods,
            b1 - b0, GC.GetAllocatedBytesForCurrentThread() - b1);
        FinishedAt = DateTime.Now;
    }

    /// <summary>Compiles every non-generic method and constructor with a body in <paramref name="assembly"/>;
    /// returns how many.</summary>
    public static int Prepare(Assembly assembly)
    {
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { types = ex.Types; }
        int count = 0;
        foreach (Type? t in types)
            if (t != null) count += Prepare(t);
        return count;
    }

    /// <summary>Compiles the non-generic methods and constructors with a body that <paramref name="type"/> itself
    /// declares; returns how many.</summary>
    public static int Prepare(Type type)
    {
        if (type.ContainsGenericParameters || type.IsInterface) return 0;
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static
            | BindingFlags.Public | BindingFlags.NonPublic;
        int count = 0;
        try
        {
            foreach (MethodInfo m in type.GetMethods(all))
                if (Preparable(m)) count += TryPrepare(m);
            foreach (ConstructorInfo c in type.GetConstructors(all))
                if (!c.IsStatic && Preparable(c)) count += TryPrepare(c);
        }
        catch (Exception ex) when (ex is TypeLoadException or FileNotFoundException or BadImageFormatException) { }
        return count;
    }

    private static bool Preparable(MethodBase m) =>
        !m.IsAbstract && !m.ContainsGenericParameters
        // Native calls (their stubs would load the native library early) and runtime-provided bodies.
        && (m.Attributes & MethodAttributes.PinvokeImpl) == 0
        && (m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) == 0;

    private static int TryPrepare(MethodBase m)
    {
        try
        {
            // A method that implements an interface is only compiled by PrepareMethod once its entry point has
            // been asked for (before that the runtime reports nothing to prepare).
            if (m.IsVirtual) m.MethodHandle.GetFunctionPointer();
            RuntimeHelpers.PrepareMethod(m.MethodHandle);
            return 1;
        }
        catch (Exception ex) when (ex is ArgumentException or TypeLoadException or FileNotFoundException
                                      or BadImageFormatException or InvalidProgramException or NotSupportedException
                                      or MissingMethodException or MemberAccessException)
        {
            return 0;
        }
    }
}
