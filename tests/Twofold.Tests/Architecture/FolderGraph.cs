/*
 * Reads a built assembly and its debug file to find which source folder each type was written in
 * and which folders use types of others. The constructor first lets ReadFolders fill _folders and
 * then sends the assembly's types through AddUses; the order matters, because AddUses looks up
 * both ends of a use in _folders. AddUses gathers types from signatures and, through Operands,
 * from method code, and writes what crosses a folder border into Uses and TypeUses. Cycles stands
 * apart and searches whichever graph it is given, such as the one AsGraph makes from Uses.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Twofold.Tests;

/// <summary>
/// Which folder of its project each type of an assembly was written in, and which folders use
/// which, read from the build itself: the folder from the debug file's source paths, the uses from
/// the types' signatures and the code of their methods. Namespaces play no part, so a file moved
/// to another folder is seen where it now lives.
/// </summary>
public sealed class FolderGraph
{
    // Types with no method bodies (enums, interfaces) name their files in this entry of the debug file.
    private static readonly Guid TypeDocumentsKind = new("932E74BC-DBA9-4478-8D46-0F32A7BAB3D3");

    private const BindingFlags Everything =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Keyed by the signed 16-bit OpCode.Value: one-byte codes are 0 to 255, two-byte codes start
    /// with 0xFE and come out negative, as ceq, 0xFE01, is -511. Operands must build its key the
    /// same way.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>
    /// Holds outermost types only; FolderOf climbs to the outermost type before it looks here, so a
    /// nested type shares the folder of the type around it.
    /// </summary>
    private readonly Dictionary<Type, string> _folders = new();

    private FolderGraph(Assembly assembly)
    {
        Assembly = assembly;
        ReadFolders();
        foreach (var type in assembly.GetTypes()) AddUses(type);
    }

    public Assembly Assembly { get; }

    /// <summary>Folder → folder, each with one example of a type that uses a type over there.</summary>
    public SortedDictionary<string, SortedDictionary<string, string>> Uses { get; } = new(StringComparer.Ordinal);

    /// <summary>Every use of a type in another folder, by folders and the two types.</summary>
    public SortedSet<(string From, string To, string Why)> TypeUses { get; } = new();

    public IEnumerable<string> Folders => _folders.Values.Distinct().Order(StringComparer.Ordinal);

    public static FolderGraph Of(Assembly assembly) => new(assembly);

    /// <summary>The folder a type's file lies in ("" for the project's root), for a type of this assembly.</summary>
    public string? FolderOf(Type type)
    {
        type = Outermost(type);
        return _folders.TryGetValue(type, out string? folder) ? folder : null;
    }

    /// <summary>Every loop of folders, each once, starting at its alphabetically first folder.</summary>
    public static List<List<string>> Cycles(IReadOnlyDictionary<string, IEnumerable<string>> graph)
    {
        var cycles = new List<List<string>>();
        // Targets are added to the keys, so a folder that is only used and has no row of its own
        // is a node too; Walk just returns from it.
        var nodes = graph.Keys.Concat(graph.Values.SelectMany(v => v)).Distinct().Order(StringComparer.Ordinal).ToList();
        foreach (string start in nodes)
        {
            var path = new List<string> { start };
            Walk(start);

            void Walk(string at)
            {
                if (!graph.TryGetValue(at, out var next)) return;
                foreach (string to in next)
                {
                    // A loop is recorded only from its lowest folder: for a -> b -> a the walk
                    // from a records [a, b], and the walk from b skips a because it sorts before
                    // b. The path check keeps the walk from circling in a loop that leaves out the
                    // start. The path is copied because the walk goes on changing it.
                    if (to == start) cycles.Add(new List<string>(path));
                    else if (string.CompareOrdinal(to, start) > 0 && !path.Contains(to))
                    {
                        path.Add(to);
                        Walk(to);
                        path.RemoveAt(path.Count - 1);
                    }
                }
            }
        }
        return cycles;
    }

    public Dictionary<string, IEnumerable<string>> AsGraph() =>
        Uses.ToDictionary(p => p.Key, p => (IEnumerable<string>)p.Value.Keys.ToList());

    /// <summary>
    /// Needs a portable .pdb next to the assembly; if it is missing, opening it throws and no graph
    /// is made. Type and method handles belong to the assembly's metadata, document handles to the
    /// debug file's, so two readers work side by side.
    /// </summary>
    private void ReadFolders()
    {
        string pdbPath = Path.ChangeExtension(Assembly.Location, ".pdb");
        using var peStream = File.OpenRead(Assembly.Location);
        using var pe = new PEReader(peStream);
        var meta = pe.GetMetadataReader();
        using var pdbStream = File.OpenRead(pdbPath);
        using var pdbProvider = MetadataReaderProvider.FromPortablePdbStream(pdbStream);
        var pdb = pdbProvider.GetMetadataReader();

        var byToken = new Dictionary<int, HashSet<string>>();
        void Note(TypeDefinitionHandle typeHandle, DocumentHandle document)
        {
            var outer = typeHandle;
            while (!meta.GetTypeDefinition(outer).GetDeclaringType().IsNil) outer = meta.GetTypeDefinition(outer).GetDeclaringType();
            string? folder = FolderOfPath(pdb.GetString(pdb.GetDocument(document).Name));
            if (folder is null) return;
            int token = MetadataTokens.GetToken(outer);
            if (!byToken.TryGetValue(token, out var set)) byToken[token] = set = new HashSet<string>();
            set.Add(folder);
        }

        foreach (var handle in pdb.MethodDebugInformation)
        {
            var info = pdb.GetMethodDebugInformation(handle);
            var method = meta.GetMethodDefinition(handle.ToDefinitionHandle());
            // A method whose code comes from several files, such as a constructor with field
            // initialisers from partial files, has no single Document; its sequence points name
            // them instead.
            var documents = new HashSet<DocumentHandle>();
            if (!info.Document.IsNil) documents.Add(info.Document);
            if (!info.SequencePointsBlob.IsNil)
                foreach (var point in info.GetSequencePoints()) documents.Add(point.Document);
            foreach (var document in documents) Note(method.GetDeclaringType(), document);
        }
        foreach (var handle in pdb.CustomDebugInformation)
        {
            var entry = pdb.GetCustomDebugInformation(handle);
            if (entry.Parent.Kind != HandleKind.TypeDefinition || pdb.GetGuid(entry.Kind) != TypeDocumentsKind) continue;
            // The blob is a run of compressed integers, each the row number of one document.
            var blob = pdb.GetBlobReader(entry.Value);
            while (blob.RemainingBytes > 0) Note((TypeDefinitionHandle)entry.Parent, MetadataTokens.DocumentHandle(blob.ReadCompressedInteger()));
        }

        var module = Assembly.ManifestModule;
        foreach (var (token, folders) in byToken)
        {
            // Several files in one folder have already become one entry in the set, so more than
            // one entry means the type has no single folder. A set is made only when a folder goes
            // in, so Single finds one.
            var type = module.ResolveType(token);
            if (folders.Count > 1)
                throw new InvalidOperationException($"{type.FullName} is written in more than one folder: {string.Join(", ", folders)}");
            _folders[type] = folders.Single();
        }
    }

    /// <summary>"src/Project/folder/File.cs" gives "folder"; a file at the project's root gives "".</summary>
    private static string? FolderOfPath(string path)
    {
        string[] parts = path.Replace('\\', '/').Split('/');
        // The last "src" counts, so one higher up in the path does not matter. In
        // "/w/src/P/board/x/B.cs" it is at index 2, parts[4] gives "board" and the deeper x is
        // ignored; "/w/src/P/B.cs" has 5 parts, which is src + 3, and gives "".
        int src = Array.LastIndexOf(parts, "src");
        if (src < 0 || parts.Length < src + 3) return null; // generated or outside the tree
        if (parts.Contains("obj")) return null;
        return parts.Length == src + 3 ? "" : parts[src + 2];
    }

    private static Type Outermost(Type type)
    {
        while (type.DeclaringType is not null) type = type.DeclaringType;
        return type;
    }

    private void AddUses(Type type)
    {
        string? from = FolderOf(type);
        if (from is null) return;
        var used = new HashSet<Type>();
        void Use(Type? t)
        {
            // The set also ends the recursion, as for a type that implements IComparable of
            // itself. A List of Board arrays puts in four types: the closed list, the open List,
            // the array and Board.
            if (t is null || !used.Add(t)) return;
            if (t.HasElementType) Use(t.GetElementType());
            if (t.IsGenericType && !t.IsGenericTypeDefinition)
            {
                // _folders holds open definitions, so a closed generic type of this assembly is
                // found only through its definition.
                Use(t.GetGenericTypeDefinition());
                foreach (var arg in t.GetGenericArguments()) Use(arg);
            }
        }

        Use(type.BaseType);
        foreach (var i in type.GetInterfaces()) Use(i);
        foreach (var a in type.GetCustomAttributesData()) Use(a.AttributeType);
        foreach (var field in type.GetFields(Everything)) Use(field.FieldType);
        foreach (var property in type.GetProperties(Everything)) Use(property.PropertyType);
        foreach (var e in type.GetEvents(Everything)) Use(e.EventHandlerType);
        // Tokens inside generic code can name type parameters of the type or the method, and
        // resolving them needs both argument lists.
        var typeArgs = type.IsGenericType ? type.GetGenericArguments() : null;
        foreach (var method in type.GetMethods(Everything).Cast<MethodBase>().Concat(type.GetConstructors(Everything)))
        {
            if (method is MethodInfo info) Use(info.ReturnType);
            foreach (var p in method.GetParameters()) Use(p.ParameterType);
            var body = method.GetMethodBody();
            if (body is null) continue;
            foreach (var local in body.LocalVariables) Use(local.LocalType);
            var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
            foreach (var member in Operands(method.Module, body.GetILAsByteArray() ?? [], typeArgs, methodArgs))
            {
                switch (member)
                {
                    case Type t: Use(t); break;
                    case MethodBase m:
                        Use(m.DeclaringType);
                        if (m.IsGenericMethod) foreach (var a in m.GetGenericArguments()) Use(a);
                        break;
                    case FieldInfo f: Use(f.DeclaringType); Use(f.FieldType); break;
                }
            }
        }

        foreach (var t in used)
        {
            if (t.Assembly != Assembly || t.IsGenericParameter) continue;
            string? to = FolderOf(t);
            if (to is null || to == from) continue;
            if (!Uses.TryGetValue(from, out var targets)) Uses[from] = targets = new SortedDictionary<string, string>(StringComparer.Ordinal);
            string why = $"{Outermost(type).Name} uses {Outermost(t).Name}";
            // Uses keeps the first example for a pair of folders, while TypeUses keeps each
            // distinct pair of types.
            targets.TryAdd(to, why);
            TypeUses.Add((from, to, why));
        }
    }

    /// <summary>
    /// Steps through the IL one instruction at a time, since a token can be told from other bytes
    /// only by knowing where each instruction starts; one wrong operand size would misread all that
    /// follows.
    /// </summary>
    private static IEnumerable<MemberInfo> Operands(Module module, byte[] il, Type[]? typeArgs, Type[]? methodArgs)
    {
        int at = 0;
        while (at < il.Length)
        {
            // 0xFE marks a two-byte code: the bytes FE 01 give 0xFE01 and move on by 2, while 2A
            // gives 0x2A and moves on by 1.
            short value = il[at] == 0xFE ? (short)(0xFE00 | il[at + 1]) : il[at];
            at += il[at] == 0xFE ? 2 : 1;
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar: at += 1; break;
                case OperandType.InlineVar: at += 2; break;
                case OperandType.InlineI8:
                case OperandType.InlineR: at += 8; break;
                // A switch holds a count and then that many 4-byte targets: 3 targets take 4 + 12
                // = 16 bytes. The count is read at the old position, before at moves.
                case OperandType.InlineSwitch: at += 4 + 4 * BitConverter.ToInt32(il, at); break;
                case OperandType.InlineMethod:
                case OperandType.InlineField:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    int token = BitConverter.ToInt32(il, at);
                    at += 4;
                    // Held in a variable because C# allows no yield return inside a try block with
                    // a catch; a token that does not resolve is passed over.
                    MemberInfo? member = null;
                    try { member = module.ResolveMember(token, typeArgs, methodArgs); }
                    catch (ArgumentException) { }
                    if (member is not null) yield return member;
                    break;
                default: at += 4; break;
            }
        }
    }
}
