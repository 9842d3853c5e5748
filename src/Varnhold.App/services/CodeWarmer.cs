using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using Varnhold.Core;

namespace Varnhold.App.Services;

/// <summary>
/// Compiles this project's code on a thread of its own from the start, while the player logs in:
/// otherwise the main thread compiles each method in the frame that first calls it, and the world
/// entry, a first map change (the old map's figures and markers going, the new map's pieces) and
/// the first walk (its path search and jump) each call dozens for the first time in one frame.
/// </summary>
/// <remarks>
/// Compiled quickly first, a method's long loop is compiled again, optimized, on the thread running
/// it: the few whose loops run long within one frame (the path search, the interface's draw
/// ordering) are marked to be optimized from their first call, which this then does ahead.
/// Compiling every method with loops optimized at once would cost the start-up about a quarter of a
/// second. What is left to the main thread are generic code of the standard library made for this
/// project's value types, and type initializers.
/// </remarks>
internal static class CodeWarmer
{
    private const string Project = "Varnhold.";

    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
        | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static int _started;

    /// <summary>Starts the compiling, once per process (the running program's: tests leave it off).</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return;
        // Nothing waits for it: below the main thread and the picture decodes.
        new Thread(Run) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "Code warmer" }.Start();
    }

    private static void Run()
    {
        var watch = Stopwatch.StartNew();
        int methods = Compile(ProjectAssemblies());
        Log.Info("CodeWarmer: " + methods.ToString(CultureInfo.InvariantCulture) + " methods compiled ahead in "
            + watch.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture) + " ms");
    }

    /// <summary>This project's assemblies that the app references, directly or not, loaded now: most are loaded only when play first needs them.</summary>
    internal static List<Assembly> ProjectAssemblies()
    {
        var found = new List<Assembly>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var next = new Stack<Assembly>([typeof(CodeWarmer).Assembly]);
        while (next.TryPop(out var assembly))
        {
            found.Add(assembly);
            foreach (var name in assembly.GetReferencedAssemblies())
            {
                if (name.Name is not { } n || !n.StartsWith(Project, StringComparison.Ordinal) || !seen.Add(n)) continue;
                try { next.Push(Assembly.Load(name)); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    Log.Warning("CodeWarmer: " + n + " not loaded: " + e.Message);
                }
            }
        }
        return found;
    }

    /// <summary>Compiles every method with a body of the assemblies' non-generic types (of the namespace and below, when one is given); answers how many.</summary>
    internal static int Compile(IEnumerable<Assembly> assemblies, string? underNamespace = null)
    {
        int n = 0;
        foreach (var assembly in assemblies)
            foreach (var type in TypesOf(assembly))
            {
                if (type == null || type.ContainsGenericParameters || !Under(type.Namespace, underNamespace)) continue;
                foreach (var method in type.GetMethods(Declared))
                    if (Compile(method)) n++;
                foreach (var ctor in type.GetConstructors(Declared))
                    if (!ctor.IsStatic && Compile(ctor)) n++;
            }
        return n;
    }

    private static Type?[] TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types; }
    }

    private static bool Under(string? ns, string? root) =>
        root == null || ns != null && ns.StartsWith(root, StringComparison.Ordinal) && (ns.Length == root.Length || ns[root.Length] == '.');

    // Abstract, generic, native and runtime-made methods have no body of their own to compile.
    private static bool Compile(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return false;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return false;
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return false;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException
            or BadImageFormatException or FileNotFoundException)
        {
            return false;
        }
    }
}
