using System.Reflection;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;

namespace Glimmerly.Engine.MonoGame;

/// <summary>
/// Compiles ahead, on a worker thread, the code that the window's thread runs for its first frames: the
/// graphics and font libraries' drawing code and this backend's own. A method compiled here is not compiled
/// again on the window's thread, which then gets its first picture out sooner. A build published ready to
/// run is machine code already and is left alone (compiling its few generic uploads here measured no
/// faster). Nothing is run, so nothing here needs the graphics device.
/// </summary>
internal static class FirstFrameCode
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic
                                          | BindingFlags.Instance | BindingFlags.Static;

    // Two threads share the work; the window's thread needs the first types on the list soonest.
    private const int Workers = 2;

    public static Task PrepareInBackground()
    {
        var graphics = typeof(GraphicsDevice).Assembly;
        if (CompiledAhead(graphics)) return Task.CompletedTask;
        return Task.Run(() =>
        {
            var queue = new System.Collections.Concurrent.ConcurrentQueue<Type>(InOrderOfNeed(graphics));
            var workers = Enumerable.Range(0, Workers).Select(_ => Task.Run(() =>
            {
                while (queue.TryDequeue(out var type)) PrepareDeclared(type);
            })).ToArray();
            PrepareGenericUploads();
            Task.WaitAll(workers);
            StartupTrace.Mark("first frame code compiled");
        });
    }

    // This backend's drawing and the library types it draws through first, then everything else of the
    // graphics, input and font libraries.
    private static IEnumerable<Type> InOrderOfNeed(Assembly graphics)
    {
        Type?[] first =
        [
            typeof(MonoGameRenderer), typeof(MonoGameHost), typeof(MonoGamePointerSource), typeof(FrameDrawList),
            typeof(SpriteBatch), graphics.GetType("Microsoft.Xna.Framework.Graphics.SpriteBatcher"),
            graphics.GetType("Microsoft.Xna.Framework.Graphics.SpriteBatchItem"), typeof(BasicEffect), typeof(SpriteEffect),
            typeof(Effect), typeof(EffectPass), typeof(EffectParameter), typeof(EffectParameterCollection), typeof(GraphicsDevice),
            graphics.GetType("Microsoft.Xna.Framework.Graphics.Shader"), graphics.GetType("Microsoft.Xna.Framework.Graphics.ConstantBuffer"),
            graphics.GetType("Microsoft.Xna.Framework.Graphics.ShaderProgramCache"), typeof(Texture2D), typeof(Texture),
            typeof(VertexBuffer), typeof(IndexBuffer), typeof(VertexDeclaration), typeof(SamplerState), typeof(BlendState),
            typeof(SpriteFontBase), typeof(DynamicSpriteFont), typeof(FontSystem), typeof(FontStashSharp.FontSystemSettings),
            typeof(FontSystem).Assembly.GetType("FontStashSharp.FontAtlas"), typeof(StbTrueTypeSharp.StbTrueType),
        ];
        var seen = new HashSet<Type>();
        foreach (var type in first)
            if (type != null && seen.Add(type)) yield return type;
        var rest = TypesOf(graphics, "Microsoft.Xna.Framework.Graphics", "Microsoft.Xna.Framework", "Microsoft.Xna.Framework.Input",
                "MonoGame.OpenGL", "MonoGame.Framework.Utilities")
            .Concat(TypesOf(typeof(FontSystem).Assembly))
            .Concat(TypesOf(typeof(StbTrueTypeSharp.StbTrueType).Assembly))
            .Concat(TypesOf(typeof(FirstFrameCode).Assembly))
            .Concat(TypesOf(typeof(World).Assembly));
        foreach (var type in rest)
            if (seen.Add(type)) yield return type;
    }

    // Generic buffer and texture uploads, for the element types the renderer hands them.
    private static void PrepareGenericUploads()
    {
        Type[] elements = [MonoGameRenderer.VertexType, typeof(int), typeof(byte), typeof(Microsoft.Xna.Framework.Color)];
        foreach (var owner in new[] { typeof(VertexBuffer), typeof(IndexBuffer), typeof(Texture2D), typeof(Texture) })
            foreach (var method in owner.GetMethods(Declared))
            {
                if (!method.IsGenericMethodDefinition || method.GetGenericArguments().Length != 1) continue;
                foreach (var element in elements) Prepare(() => method.MakeGenericMethod(element));
            }
    }

    private static IEnumerable<Type> TypesOf(Assembly assembly, params string[] namespaces)
    {
        if (CompiledAhead(assembly)) return [];
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.OfType<Type>().ToArray();
        }
        return types.Where(t => !t.IsInterface && !t.ContainsGenericParameters
                                && (namespaces.Length == 0 || namespaces.Any(n => t.Namespace == n)));
    }

    // A ready-to-run image carries a native code header beside its IL.
    private static bool CompiledAhead(Assembly assembly)
    {
        try
        {
            using var stream = File.OpenRead(assembly.Location);
            using var pe = new PEReader(stream);
            return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or BadImageFormatException)
        {
            return false;
        }
    }

    private static void PrepareDeclared(Type type)
    {
        MethodBase[] methods;
        try
        {
            methods = [.. type.GetMethods(Declared), .. type.GetConstructors(Declared)];
        }
        catch (Exception e) when (e is TypeLoadException or FileNotFoundException or BadImageFormatException)
        {
            return;
        }
        foreach (var method in methods)
        {
            if (method.IsAbstract || method.ContainsGenericParameters || method.IsConstructor && method.IsStatic) continue;
            var impl = method.MethodImplementationFlags;
            if ((impl & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
            if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
            Prepare(() => method);
        }
    }

    private static void Prepare(Func<MethodBase> method)
    {
        try
        {
            var m = method();
            RuntimeHelpers.PrepareMethod(m.MethodHandle, m.IsGenericMethod ? m.GetGenericArguments().Select(a => a.TypeHandle).ToArray() : null);
        }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or FileNotFoundException or BadImageFormatException
                                      or InvalidOperationException or NotSupportedException or MissingMethodException)
        {
            // Only a head start: whatever cannot be compiled ahead is compiled when first run.
        }
    }
}
