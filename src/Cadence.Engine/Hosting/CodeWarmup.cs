using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Cadence.Engine.Hosting;

/// <summary>
/// Compiles the methods of the given assemblies on background threads, once per process. The
/// first frame that runs a piece of code pays for compiling it, and a scene's first build runs a
/// great deal of code at once (a cold home or play scene spent most of a 100-200 ms frame
/// compiling); started with the loading screen, the compiling is done before those frames come.
/// </summary>
/// <remarks>
/// A method of the assemblies is not all a scene compiles: every generic type or method used with
/// a value type (a <c>List</c> of a struct, a LINQ sort over tuples, a tween of a vector) is
/// compiled once per set of type arguments, and so is the shared code of our own generic types.
/// None of those has a method of its own to prepare, so the warm-up reads each method's body for
/// the instantiations it calls and compiles those too, then the ones their bodies call in turn
/// (the framework's list, sorter and iterator code over our structs), as far as they go.
/// </remarks>
public static class CodeWarmup
{
    private static int started;
    private static readonly Stopwatch clock = new();

    /// <summary>True once every method was handed to the compiler (tests, the bench).</summary>
    public static bool Done { get; private set; }

    /// <summary>True from the start until every method was compiled; never when not started.</summary>
    public static bool Running => Volatile.Read(ref started) != 0 && !Done;

    /// <summary>
    /// True from the start until the assemblies' own methods were compiled (the generic code they
    /// use may still be on its way): what the loading screen waits for, so the warm-up's second
    /// part, which a scene change waits for, never holds the home back.
    /// </summary>
    public static bool OwnMethodsRunning => Volatile.Read(ref started) != 0 && !ownDone;
    private static volatile bool ownDone;

    /// <summary>How long the warm-up took (so far, while it runs); the bench reports it.</summary>
    public static TimeSpan Elapsed => clock.Elapsed;

    /// <summary>How many methods it compiled, generic instantiations included (the bench reports it).</summary>
    public static int Compiled => compiledCount;
    private static int compiledCount;

    // Enough for the game's closure with room to spare; a runaway chain of instantiations stops here.
    private const int MaxMethods = 200_000;

    public static void Start(params Assembly[] assemblies)
    {
        if (Interlocked.Exchange(ref started, 1) != 0) return;
        clock.Start();
        var work = new Walk(assemblies) { OwnMethodsDone = () => ownDone = true };
        // A few threads: the loading screen waits for the warm-up, and a player's machine has the cores.
        int threads = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        int left = threads;
        for (int i = 0; i < threads; i++)
        {
            var thread = new Thread(() =>
            {
                work.Run();
                if (Interlocked.Decrement(ref left) == 0)
                {
                    ownDone = true;
                    clock.Stop();
                    compiledCount = work.Prepared;
                    Done = true;
                }
            })
            {
                IsBackground = true,
                Priority = ThreadPriority.Normal,
                Name = "code warm-up " + i,
            };
            thread.Start();
        }
    }

    /// <summary>
    /// The methods the warm-up would compile for <paramref name="assemblies"/>: every method with
    /// a body, and the closed generic instantiations reached from them (tests look at the list).
    /// </summary>
    public static IReadOnlyCollection<MethodBase> Reach(params Assembly[] assemblies)
    {
        var walk = new Walk(assemblies) { PrepareMethods = false };
        walk.Run();
        return walk.Seen;
    }

    private static int earlyStarted;

    /// <summary>True once the early warm-up handed every method to the compiler (tests, the bench).</summary>
    public static bool EarlyDone { get; private set; }

    /// <summary>How long the early warm-up took and how many methods it compiled (the bench reports them).</summary>
    public static TimeSpan EarlyElapsed { get; private set; }
    public static int EarlyCompiled { get; private set; }

    /// <summary>
    /// Compiles, on one background thread, the code the window's first picture runs that the
    /// ahead-of-time build cannot hold: the framework's generic code over our value types (lists
    /// of draw commands, dictionaries keyed by structs) met in the methods of <paramref name="types"/>
    /// and their nested types, and what that code calls in turn. Started before the window opens,
    /// it is done while the display server sets the window up, rather than on the main thread
    /// while the first picture is drawn. Once per process; the full warm-up comes later as ever.
    /// </summary>
    public static void StartEarly(params Type[] types)
    {
        if (Interlocked.Exchange(ref earlyStarted, 1) != 0) return;
        // The walk is built on the worker too: its own tables are generic code over value types.
        new Thread(() =>
        {
            var clock = Stopwatch.StartNew();
            var work = new Walk(types);
            work.Run();
            EarlyElapsed = clock.Elapsed;
            EarlyCompiled = work.Prepared;
            EarlyDone = true;
        })
        {
            IsBackground = true,
            Name = "code warm-up, first picture",
        }.Start();
    }

    /// <summary>What <see cref="StartEarly"/> would compile for <paramref name="types"/> (tests look at the list).</summary>
    public static IReadOnlyCollection<MethodBase> ReachEarly(params Type[] types)
    {
        var walk = new Walk(types) { PrepareMethods = false };
        walk.Run();
        return walk.Seen;
    }

    /// <summary>
    /// One warm-up: a queue of methods to compile, shared by its threads. Each method taken is
    /// compiled and its body read for instantiations not seen yet, which join the queue.
    /// </summary>
    private sealed class Walk
    {
        // A method to compile, or one of the assemblies' own types whose methods are listed and
        // compiled when it is taken: listed all at once, the methods (reflection objects of some
        // hundred bytes each) lived long enough to be copied by the collector, with the main thread stopped.
        private readonly ConcurrentQueue<(MethodBase method, Type type, bool own)> queue = new();
        // The own methods (all the seeding lists) still to compile, plus one for the seeding itself.
        private int ownLeft = 1;
        [ThreadStatic] private static bool seedingHere;
        public Action OwnMethodsDone;
        // Keyed by the code the runtime would compile: instantiations over reference types share
        // theirs. The methods themselves are kept only for Reach (a list to look at): what the
        // warm-up holds on to, the collector copies and marks with the main thread stopped, and a
        // reflection object keeps its whole type's reflection data alive.
        private readonly ConcurrentDictionary<object, MethodBase> seen = new();
        private readonly ConcurrentDictionary<object, bool> typesSeen = new();
        private int seenCount;
        // What was met already, before any key is worked out: most references repeat, and the
        // warm-up's garbage is collected with the main thread stopped too. Keyed by the runtime's
        // handles (the method and the type it was met on), not by the reflection objects.
        private readonly ConcurrentDictionary<(IntPtr, IntPtr), byte> methodsMet = new();
        private readonly ConcurrentDictionary<(Type, bool), byte> typesMet = new();
        // A token outside any generic context names the same member every time; only a member
        // the walk goes on from is kept (null: nothing to follow).
        private readonly ConcurrentDictionary<(Module, int), MemberInfo> resolved = new();
        private readonly HashSet<Assembly> own;
        private readonly Assembly[] assemblies;
        private int pending, seeded, prepared;
        public bool PrepareMethods = true;

        public Walk(Assembly[] assemblies)
        {
            this.assemblies = assemblies;
            own = new HashSet<Assembly>(assemblies);
        }

        // Only these types and the types nested in them (their lambdas, iterators, small structs).
        private readonly Type[] seedTypes;

        public Walk(Type[] types)
        {
            seedTypes = types;
            assemblies = Array.Empty<Assembly>();
            own = new HashSet<Assembly>(types.Select(t => t.Assembly));
        }

        public int Prepared => prepared;
        public IReadOnlyCollection<MethodBase> Seen => seen.Values.ToList();

        public void Run()
        {
            // The first thread in lists the assemblies' own types; the others start on them as they come.
            if (Interlocked.Exchange(ref seeded, 1) == 0)
            {
                Interlocked.Increment(ref pending);
                seedingHere = true;
                try { Seed(); }
                finally
                {
                    seedingHere = false;
                    OwnOneDone();
                    Interlocked.Decrement(ref pending);
                }
            }
            var spin = new SpinWait();
            while (true)
            {
                if (queue.TryDequeue(out var item))
                {
                    try
                    {
                        if (item.type != null) HandleOwn(item.type);
                        else Handle(item.method);
                    }
                    finally
                    {
                        if (item.own) OwnOneDone();
                        Interlocked.Decrement(ref pending);
                    }
                    spin = new SpinWait();
                    continue;
                }
                if (Volatile.Read(ref pending) == 0) return;
                spin.SpinOnce();
            }
        }

        private const BindingFlags All = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

        private IEnumerable<Type> SeedTypes()
        {
            if (seedTypes != null)
            {
                var next = new Queue<Type>(seedTypes);
                while (next.Count > 0)
                {
                    var type = next.Dequeue();
                    yield return type;
                    foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic)) next.Enqueue(nested);
                }
                yield break;
            }
            foreach (var assembly in assemblies)
            {
                Type[] types;
                try { types = assembly.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray(); }
                foreach (var type in types) yield return type;
            }
        }

        private void Seed()
        {
            foreach (var type in SeedTypes())
            {
                // A class built on a generic base (a single instance of its own type, say) runs the base's shared code.
                for (var b = type.BaseType; b != null; b = b.BaseType)
                    if (b.IsConstructedGenericType) AddType(b, made: true);
                if (type.ContainsGenericParameters) continue;
                Interlocked.Increment(ref pending);
                Interlocked.Increment(ref ownLeft);
                queue.Enqueue((null, type, true));
            }
        }

        private static IEnumerable<MethodBase> Methods(Type type)
        {
            MethodBase[] methods, ctors;
            try
            {
                methods = type.GetMethods(All);
                ctors = type.GetConstructors(All);
            }
            catch (Exception) { return Array.Empty<MethodBase>(); }
            return methods.Concat(ctors);
        }

        /// <summary>
        /// A closed generic type met on the way: its static constructor; every method when it is
        /// one of ours (its overrides are called through the base); and of another assembly's type
        /// that the code makes (<paramref name="made"/>), what no call site names: its overrides,
        /// reached through a base or an interface (an iterator's MoveNext, a sorted sequence's ToArray).
        /// </summary>
        private void AddType(Type type, bool made)
        {
            if (type.ContainsGenericParameters || !typesMet.TryAdd((type, made), 0)) return;
            bool ours = own.Contains(type.Assembly);
            // Listed types only: what their code calls, not what a made type could be called for.
            bool methods = ours || (made && seedTypes == null);
            var key = CodeKey(type, type.GetGenericArguments(), Type.EmptyTypes);
            // Met first only by name, later made: its overrides are still to come.
            if (!typesSeen.TryAdd(key, methods))
            {
                if (!methods || !typesSeen.TryUpdate(key, true, false)) return;
            }
            else
            {
                try
                {
                    if (type.TypeInitializer is { } init) Add(init);
                }
                catch (Exception) { /* a type that does not load is left to its first use */ }
                if (!methods) return;
            }
            foreach (var method in Methods(type))
                if (ours || method.IsVirtual) Add(method);
        }

        // The methods of one of the assemblies' own (non-generic) types: met only here, so none needs
        // the check for a second meeting.
        private void HandleOwn(Type type)
        {
            foreach (var method in Methods(type))
            {
                if (method.IsAbstract || method.ContainsGenericParameters) continue;
                if (Interlocked.Increment(ref seenCount) > MaxMethods) return;
                if (!PrepareMethods) seen.TryAdd(Identity(method), method);
                Handle(method, prepare: seedTypes == null);
            }
        }

        private void Add(MethodBase method)
        {
            if (method.IsAbstract || method.ContainsGenericParameters || !methodsMet.TryAdd(Identity(method), 0)) return;
            var type = method.DeclaringType;
            object key = type is { IsConstructedGenericType: true } || method.IsGenericMethod
                ? CodeKey(method, type.IsConstructedGenericType ? type.GetGenericArguments() : Type.EmptyTypes, method.IsGenericMethod ? method.GetGenericArguments() : Type.EmptyTypes)
                : Identity(method);
            if (Volatile.Read(ref seenCount) >= MaxMethods || !seen.TryAdd(key, PrepareMethods ? null : method)) return;
            Interlocked.Increment(ref seenCount);
            Interlocked.Increment(ref pending);
            if (seedingHere) Interlocked.Increment(ref ownLeft);
            queue.Enqueue((method, null, seedingHere));
        }

        // The method as the runtime knows it: its handle is shared by the instantiations of its
        // type over reference types, so the type it was met on is part of it.
        private static (IntPtr, IntPtr) Identity(MethodBase method) =>
            (method.MethodHandle.Value, method.DeclaringType?.TypeHandle.Value ?? IntPtr.Zero);

        private void OwnOneDone()
        {
            if (Interlocked.Decrement(ref ownLeft) == 0) OwnMethodsDone?.Invoke();
        }

        // prepare: false for a listed type's own method, which the ahead-of-time build holds already.
        private void Handle(MethodBase method, bool prepare = true)
        {
            MethodBody body;
            try { body = method.GetMethodBody(); }
            catch (Exception) { return; }
            if (body == null) return;
            if (PrepareMethods && prepare)
            {
                // A method the runtime will not compile on its own terms is simply left to its first call.
                try
                {
                    // A virtual method (a list's Add, a dictionary's TryGetValue: they implement
                    // interfaces) is reached through its type's slot, which the runtime fills
                    // only when an entry point is first asked for; until then preparing it
                    // compiles nothing, and its first call compiles it on the caller's thread.
                    // Asked for by the first picture's warm-up only, for now: the full warm-up,
                    // whose length the loading screen and the first scene change wait for,
                    // keeps to what it compiled before.
                    if (seedTypes != null && method.IsVirtual) method.MethodHandle.GetFunctionPointer();
                    var type = method.DeclaringType;
                    if (type is { IsConstructedGenericType: true } || method.IsGenericMethod)
                        RuntimeHelpers.PrepareMethod(method.MethodHandle, Instantiation(method));
                    else
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    Interlocked.Increment(ref prepared);
                }
                catch (Exception) { }
            }
            IlReferences.ForEach(method, body, this);
        }

        /// <summary>The member a token names; outside any generic context the same token always names the same member, so that answer is kept.</summary>
        public MemberInfo Resolve(Module module, int token, Type[] typeArgs, Type[] methodArgs)
        {
            if (typeArgs != null || methodArgs != null) return module.ResolveMember(token, typeArgs, methodArgs);
            if (resolved.TryGetValue((module, token), out var member)) return member;
            member = module.ResolveMember(token, null, null);
            resolved.TryAdd((module, token), Leads(member) ? member : null);
            return member;
        }

        /// <summary>
        /// What names one piece of compiled code: the member's definition and its type arguments,
        /// every reference type counted as one (they share code), value types each as itself.
        /// </summary>
        private static string CodeKey(MemberInfo member, Type[] classArgs, Type[] methodArgs)
        {
            var sb = keyBuilder ??= new System.Text.StringBuilder(128);
            sb.Clear().Append(member.Module.ScopeName).Append(':').Append(member.MetadataToken);
            foreach (var arg in classArgs) AppendArgument(sb, arg);
            foreach (var arg in methodArgs) AppendArgument(sb, arg);
            return sb.ToString();
        }

        [ThreadStatic] private static System.Text.StringBuilder keyBuilder;

        private static void AppendArgument(System.Text.StringBuilder sb, Type arg)
        {
            sb.Append(',');
            if (arg.IsValueType) sb.Append((long)arg.TypeHandle.Value);
            else sb.Append('c');
        }

        private static RuntimeTypeHandle[] Instantiation(MethodBase method)
        {
            var type = method.DeclaringType;
            var classArgs = type is { IsConstructedGenericType: true } ? type.GetGenericArguments() : Type.EmptyTypes;
            var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : Type.EmptyTypes;
            var handles = new RuntimeTypeHandle[classArgs.Length + methodArgs.Length];
            for (int i = 0; i < classArgs.Length; i++) handles[i] = classArgs[i].TypeHandle;
            for (int i = 0; i < methodArgs.Length; i++) handles[classArgs.Length + i] = methodArgs[i].TypeHandle;
            return handles;
        }

        /// <summary>Whether the walk goes on from a member a body refers to (what <see cref="Referenced"/> looks at).</summary>
        private static bool Leads(MemberInfo member) =>
            member?.DeclaringType is { } type && (type.IsConstructedGenericType || member is MethodBase { IsGenericMethod: true });

        /// <summary>A member the body refers to: kept when it is a closed generic instantiation.</summary>
        public void Referenced(MemberInfo member)
        {
            var type = member.DeclaringType;
            if (type == null) return;
            if (type.IsConstructedGenericType) AddType(type, made: member is ConstructorInfo);
            if (member is MethodBase m && (type.IsConstructedGenericType || m.IsGenericMethod)) Add(m);
        }
    }

    /// <summary>Reads a method body's instructions for the methods and fields it refers to.</summary>
    private static class IlReferences
    {
        private static readonly System.Reflection.Emit.OpCode[] oneByte = new System.Reflection.Emit.OpCode[256];
        private static readonly System.Reflection.Emit.OpCode[] twoByte = new System.Reflection.Emit.OpCode[256];

        static IlReferences()
        {
            foreach (var field in typeof(System.Reflection.Emit.OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                if (field.GetValue(null) is not System.Reflection.Emit.OpCode op) continue;
                ushort value = (ushort)op.Value;
                if (value < 0x100) oneByte[value] = op;
                else if ((value & 0xff00) == 0xfe00) twoByte[value & 0xff] = op;
            }
        }

        public static void ForEach(MethodBase method, MethodBody body, Walk walk)
        {
            byte[] il;
            try { il = body.GetILAsByteArray(); }
            catch (Exception) { return; }
            if (il == null) return;
            var type = method.DeclaringType;
            Type[] typeArgs = type is { IsGenericType: true } ? type.GetGenericArguments() : null;
            Type[] methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
            var module = method.Module;
            int i = 0;
            while (i < il.Length)
            {
                System.Reflection.Emit.OpCode op;
                byte b = il[i++];
                if (b == 0xfe)
                {
                    if (i >= il.Length) return;
                    op = twoByte[il[i++]];
                }
                else op = oneByte[b];
                int size = OperandSize(op.OperandType, il, i);
                if (size < 0 || i + size > il.Length) return;
                if (op.OperandType is System.Reflection.Emit.OperandType.InlineMethod or System.Reflection.Emit.OperandType.InlineField)
                {
                    int token = BitConverter.ToInt32(il, i);
                    // A plain definition of the same module is either one of our own methods (listed
                    // already) or open: only references and instantiations can name a closed generic.
                    int table = (int)((uint)token >> 24);
                    if (table is 0x0a or 0x2b)
                    {
                        try
                        {
                            var member = walk.Resolve(module, token, typeArgs, methodArgs);
                            if (member != null) walk.Referenced(member);
                        }
                        catch (Exception) { /* a reference that does not resolve is left to its first use */ }
                    }
                }
                i += size;
            }
        }

        private static int OperandSize(System.Reflection.Emit.OperandType type, byte[] il, int at) => type switch
        {
            System.Reflection.Emit.OperandType.InlineNone => 0,
            System.Reflection.Emit.OperandType.ShortInlineBrTarget or System.Reflection.Emit.OperandType.ShortInlineI or System.Reflection.Emit.OperandType.ShortInlineVar => 1,
            System.Reflection.Emit.OperandType.InlineVar => 2,
            System.Reflection.Emit.OperandType.InlineI8 or System.Reflection.Emit.OperandType.InlineR => 8,
            System.Reflection.Emit.OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + 4 * BitConverter.ToInt32(il, at) : -1,
            _ => 4,
        };
    }
}
