/*
 * Builds a graph of which namespace folders use which others by reading assembly metadata and IL,
 * without loading the assemblies for execution. Read opens the given files in turn and runs a
 * Reader over each, and all of them add to the Edges of one graph. For each type definition the
 * Reader passes tokens and signatures to a shared Collector, which gathers type handles; these are
 * then traced to their outermost types and recorded as folder edges. The Collector's sets must be
 * emptied between types, and handles are meaningful only with the MetadataReader they came from.
 * Reaches and MutualPairs query the finished graph.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Kethrune.Tests.Architecture;

/// <summary>
/// The folders of the game as the compiler wired them: every type the built assembly defines, mapped to the top
/// folder of its namespace (a nested or compiler-made type counts as its outermost type), with the folders of the
/// types it names in its base type, interfaces, constraints, member signatures, attributes and method bodies.
/// Several assemblies may be read as one game (their folders split between them): a type one of them names in
/// another counts as if it were its own; the assemblies not read are layers of their own. The folders are those of
/// one root namespace: the game's ("Kethrune") or the server's ("Kethrune.DevServer").
/// </summary>
public sealed class FolderGraph
{
    /// <summary>From folder to folder, with one example of each edge ("Type -> Type").</summary>
    public Dictionary<string, Dictionary<string, string>> Edges { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Read sets this before any type is examined, since FolderOf depends on it for both ends of an
    /// edge.
    /// </summary>
    private string _root = "Kethrune";

    /// <summary>The folder a namespace lives in: its segment after the root, or "(root)".</summary>
    public string? FolderOf(string ns)
    {
        // With root "Kethrune", "Kethrune.UI.Widgets" starts at index 9 and has its next dot at
        // 11, giving "UI". A namespace outside the root gives null, which callers treat as not
        // part of the graph.
        if (ns == _root) return "(root)";
        if (!ns.StartsWith(_root + ".", StringComparison.Ordinal)) return null;
        int start = _root.Length + 1, dot = ns.IndexOf('.', start);
        return dot < 0 ? ns[start..] : ns[start..dot];
    }

    /// <summary>
    /// Direct edges only, not what those folders reach in turn. A folder without outgoing edges has
    /// no row and gives an empty sequence.
    /// </summary>
    public IEnumerable<string> Reaches(string folder) =>
        Edges.TryGetValue(folder, out var to) ? to.Keys : [];

    /// <summary>Every pair of folders that reach each other, the names in order ("A|B").</summary>
    public SortedSet<string> MutualPairs()
    {
        var pairs = new SortedSet<string>(StringComparer.Ordinal);
        // Each pair is met from both ends, and the ordinal comparison keeps only the end whose
        // name sorts first.
        foreach (var (from, to) in Edges)
            foreach (var target in to.Keys)
                if (string.CompareOrdinal(from, target) < 0 && Edges.TryGetValue(target, out var back) && back.ContainsKey(from))
                    pairs.Add(from + "|" + target);
        return pairs;
    }

    public static FolderGraph Read(params string[] assemblyPaths) => Read("Kethrune", assemblyPaths);

    /// <summary>
    /// Reads the assemblies as one game under the given root; edges from all of them land in the
    /// same graph.
    /// </summary>
    public static FolderGraph Read(string root, params string[] assemblyPaths)
    {
        var graph = new FolderGraph { _root = root };
        // All the names are gathered before the first file is read, so a reference to an assembly
        // later in the list is already recognised as ours.
        var names = assemblyPaths.Select(p => AssemblyName.GetAssemblyName(p).Name!).ToHashSet(StringComparer.Ordinal);
        foreach (var path in assemblyPaths)
        {
            // The stream and PEReader are closed after each file, so Run has to finish inside the
            // loop. The graph keeps only strings, which outlive them.
            using var stream = File.OpenRead(path);
            using var pe = new PEReader(stream);
            new Reader(pe, pe.GetMetadataReader(), names, graph).Run();
        }
        return graph;
    }

    /// <summary>
    /// Walks one assembly. A reference into another assembly is known only by namespace and name,
    /// which is enough to find its folder without opening that assembly here.
    /// </summary>
    private sealed class Reader(PEReader pe, MetadataReader md, HashSet<string> assemblies, FolderGraph graph)
    {
        private readonly Collector _collector = new();
        /// <summary>
        /// Maps opcode values to operand kinds, taken by reflection from the public static fields
        /// of OpCodes. Il needs it to know how many bytes follow each instruction.
        /// </summary>
        private static readonly Dictionary<short, OperandType> s_operands = typeof(OpCodes)
            .GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value, o => o.OperandType);

        /// <summary>
        /// Nested types have their own entries in TypeDefinitions, so this loop meets them without
        /// recursion and credits what they use to the folder of their outermost type.
        /// </summary>
        public void Run()
        {
            foreach (var handle in md.TypeDefinitions)
            {
                // Metadata gives the namespace on the outermost type, so the folder has to be
                // looked up there and not on the nested type.
                var owner = Outermost(handle);
                string? from = graph.FolderOf(md.GetString(md.GetTypeDefinition(owner).Namespace));
                if (from == null) continue;
                // Without clearing, types named by earlier definitions would be credited to this
                // one's folder as well.
                _collector.Found.Clear();
                _collector.Referenced.Clear();
                Visit(handle);
                foreach (var target in _collector.Found)
                {
                    var targetOwner = Outermost(target);
                    Edge(from, owner, md.GetString(md.GetTypeDefinition(targetOwner).Namespace), Name(targetOwner));
                }
                // References point out of this assembly. Those into assemblies not being read,
                // such as the platform's, come back null and add no edge.
                foreach (var target in _collector.Referenced)
                {
                    var outer = OutermostInOurs(target);
                    if (outer is not { } r) continue;
                    var reference = md.GetTypeReference(r);
                    Edge(from, owner, md.GetString(reference.Namespace), md.GetString(reference.Namespace) + "." + md.GetString(reference.Name));
                }
            }
        }

        private void Edge(string from, TypeDefinitionHandle owner, string targetNamespace, string targetName)
        {
            string? to = graph.FolderOf(targetNamespace);
            // Targets outside the root and uses within the same folder are not edges, so Edges
            // never holds a folder pointing at itself.
            if (to == null || to == from) return;
            if (!graph.Edges.TryGetValue(from, out var row)) graph.Edges[from] = row = new(StringComparer.Ordinal);
            // The first example of an edge stays; later uses between the same folders change
            // nothing.
            row.TryAdd(to, Name(owner) + " -> " + targetName);
        }

        /// <summary>The outermost type of a reference into one of the assemblies read together, else null.</summary>
        private TypeReferenceHandle? OutermostInOurs(TypeReferenceHandle handle)
        {
            while (true)
            {
                // A nested type's reference has the enclosing type's reference as its scope, so
                // the loop climbs until the scope is something else, normally the assembly that
                // defines the type.
                var scope = md.GetTypeReference(handle).ResolutionScope;
                if (scope.Kind == HandleKind.TypeReference)
                {
                    handle = (TypeReferenceHandle)scope;
                    continue;
                }
                if (scope.Kind != HandleKind.AssemblyReference) return null;
                string name = md.GetString(md.GetAssemblyReference((AssemblyReferenceHandle)scope).Name);
                return assemblies.Contains(name) ? handle : null;
            }
        }

        /// <summary>
        /// Climbs the declaring types until there is none; a top-level type is returned unchanged.
        /// </summary>
        private TypeDefinitionHandle Outermost(TypeDefinitionHandle handle)
        {
            while (true)
            {
                var declaring = md.GetTypeDefinition(handle).GetDeclaringType();
                if (declaring.IsNil) return handle;
                handle = declaring;
            }
        }

        private string Name(TypeDefinitionHandle h)
        {
            var t = md.GetTypeDefinition(h);
            return md.GetString(t.Namespace) + "." + md.GetString(t.Name);
        }

        /// <summary>
        /// Feeds what one type names to the collector. The results of the DecodeSignature calls are
        /// dropped, because the useful effect is the collector's callbacks adding handles. Nested
        /// types are left to Run.
        /// </summary>
        private void Visit(TypeDefinitionHandle handle)
        {
            var type = md.GetTypeDefinition(handle);
            // The base type is nil for an interface, and Token ignores nil handles.
            Token(type.BaseType);
            foreach (var i in type.GetInterfaceImplementations()) Token(md.GetInterfaceImplementation(i).Interface);
            Attributes(type.GetCustomAttributes());
            GenericParameters(type.GetGenericParameters());
            foreach (var f in type.GetFields())
            {
                var field = md.GetFieldDefinition(f);
                field.DecodeSignature(_collector, null);
                Attributes(field.GetCustomAttributes());
            }
            foreach (var p in type.GetProperties())
            {
                var property = md.GetPropertyDefinition(p);
                property.DecodeSignature(_collector, null);
                Attributes(property.GetCustomAttributes());
            }
            foreach (var e in type.GetEvents())
            {
                var ev = md.GetEventDefinition(e);
                Token(ev.Type);
                Attributes(ev.GetCustomAttributes());
            }
            foreach (var m in type.GetMethods()) Method(m);
        }

        /// <summary>
        /// Covers the signature, attributes, constraints and parameters first, then the body: its
        /// locals, catch types and instructions.
        /// </summary>
        private void Method(MethodDefinitionHandle handle)
        {
            var method = md.GetMethodDefinition(handle);
            method.DecodeSignature(_collector, null);
            Attributes(method.GetCustomAttributes());
            GenericParameters(method.GetGenericParameters());
            foreach (var p in method.GetParameters()) Attributes(md.GetParameter(p).GetCustomAttributes());
            // An address of zero means there is no body to read, as with abstract and interface
            // methods.
            if (method.RelativeVirtualAddress == 0) return;
            var body = pe.GetMethodBody(method.RelativeVirtualAddress);
            // A method without locals has a nil local signature, which must not be looked up.
            if (!body.LocalSignature.IsNil)
            {
                var sig = md.GetStandaloneSignature(body.LocalSignature);
                if (sig.GetKind() == StandaloneSignatureKind.LocalVariables) sig.DecodeLocalSignature(_collector, null);
            }
            // Only a typed catch carries a type here; finally and fault regions give a nil handle,
            // which Token skips.
            foreach (var region in body.ExceptionRegions) Token(region.CatchType);
            Il(body.GetILReader());
        }

        /// <summary>
        /// Steps through the instructions one by one, following those whose operand is a metadata
        /// token. Every other operand has to be skipped by its exact size, or the next read would
        /// take operand bytes for an opcode.
        /// </summary>
        private void Il(BlobReader il)
        {
            while (il.RemainingBytes > 0)
            {
                short value = il.ReadByte();
                // 0xFE introduces a two-byte opcode. For ceq, the bytes FE 01 become 0xFE01, which
                // as a short is -511, the form OpCode.Value uses as the table's key.
                if (value == 0xFE) value = unchecked((short)(0xFE00 | il.ReadByte()));
                // InlineNone has no case below: such an instruction has no operand, so the loop
                // goes straight to the next opcode.
                switch (s_operands.GetValueOrDefault(value, OperandType.InlineNone))
                {
                    case OperandType.InlineField:
                    case OperandType.InlineMethod:
                    case OperandType.InlineTok:
                    case OperandType.InlineType:
                    case OperandType.InlineSig:
                        // Tokens take four bytes, consumed by ReadInt32, so no extra skip is
                        // needed.
                        Token(MetadataTokens.EntityHandle(il.ReadInt32()));
                        break;
                    case OperandType.InlineSwitch:
                        int targets = il.ReadInt32(); // read before the offset, which += would take first
                        // After the four-byte count comes one four-byte offset per target: a
                        // switch with 3 targets skips 12 more bytes.
                        il.Offset += 4 * targets;
                        break;
                    case OperandType.InlineI8:
                    case OperandType.InlineR:
                        il.Offset += 8;
                        break;
                    // These are four bytes wide. A string operand is a token too, but it points at
                    // text and names no type, so it is only skipped.
                    case OperandType.InlineBrTarget:
                    case OperandType.InlineI:
                    case OperandType.ShortInlineR:
                    case OperandType.InlineString:
                        il.Offset += 4;
                        break;
                    case OperandType.InlineVar:
                        il.Offset += 2;
                        break;
                    case OperandType.ShortInlineBrTarget:
                    case OperandType.ShortInlineI:
                    case OperandType.ShortInlineVar:
                        il.Offset += 1;
                        break;
                }
            }
        }

        /// <summary>
        /// An attribute is recorded through its constructor, whose declaring type or parent is the
        /// attribute's type.
        /// </summary>
        private void Attributes(CustomAttributeHandleCollection attributes)
        {
            foreach (var a in attributes) Token(md.GetCustomAttribute(a).Constructor);
        }

        /// <summary>
        /// Only the constraints are followed, since a type parameter names no type by itself.
        /// </summary>
        private void GenericParameters(GenericParameterHandleCollection parameters)
        {
            foreach (var g in parameters)
                foreach (var c in md.GetGenericParameter(g).GetConstraints()) Token(md.GetGenericParameterConstraint(c).Type);
        }

        /// <summary>
        /// Turns a token into the types it names. Types go straight into the collector; members add
        /// their declaring type and the types in their signature. Other handle kinds are ignored.
        /// </summary>
        private void Token(EntityHandle handle)
        {
            if (handle.IsNil) return;
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition:
                    _collector.Found.Add((TypeDefinitionHandle)handle);
                    break;
                case HandleKind.TypeReference:
                    _collector.Referenced.Add((TypeReferenceHandle)handle);
                    break;
                // A specification is a constructed type such as a generic instance or an array, so
                // its signature is decoded to reach the types inside it.
                case HandleKind.TypeSpecification:
                    md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(_collector, null);
                    break;
                case HandleKind.MethodDefinition:
                {
                    var m = md.GetMethodDefinition((MethodDefinitionHandle)handle);
                    // Calling a method depends on the type that declares it, even when the
                    // signature names only primitives.
                    _collector.Found.Add(m.GetDeclaringType());
                    m.DecodeSignature(_collector, null);
                    break;
                }
                case HandleKind.FieldDefinition:
                {
                    var f = md.GetFieldDefinition((FieldDefinitionHandle)handle);
                    _collector.Found.Add(f.GetDeclaringType());
                    f.DecodeSignature(_collector, null);
                    break;
                }
                case HandleKind.MemberReference:
                {
                    var r = md.GetMemberReference((MemberReferenceHandle)handle);
                    // The parent may itself be a constructed type, as in a call on a generic
                    // instance, so it goes back through Token.
                    Token(r.Parent);
                    // Fields and methods share this kind of handle but have different signature
                    // layouts, so the decoder must match the kind.
                    if (r.GetKind() == MemberReferenceKind.Method) r.DecodeMethodSignature(_collector, null);
                    else r.DecodeFieldSignature(_collector, null);
                    break;
                }
                case HandleKind.MethodSpecification:
                {
                    var s = md.GetMethodSpecification((MethodSpecificationHandle)handle);
                    // A call to a generic method names the method and its type arguments: the
                    // first is followed through Token, the second by decoding the signature.
                    Token(s.Method);
                    s.DecodeSignature(_collector, null);
                    break;
                }
                case HandleKind.StandaloneSignature:
                {
                    var sig = md.GetStandaloneSignature((StandaloneSignatureHandle)handle);
                    // A method signature belongs to an indirect call through a function pointer.
                    if (sig.GetKind() == StandaloneSignatureKind.Method) sig.DecodeMethodSignature(_collector, null);
                    else sig.DecodeLocalSignature(_collector, null);
                    break;
                }
            }
        }
    }

    /// <summary>Decodes signatures only for the types they name.</summary>
    private sealed class Collector : ISignatureTypeProvider<int, object?>
    {
        /// <summary>
        /// Definitions and references are kept apart because the Reader resolves them differently:
        /// the first by declaring type, the second by resolution scope.
        /// </summary>
        public readonly HashSet<TypeDefinitionHandle> Found = [];
        public readonly HashSet<TypeReferenceHandle> Referenced = [];

        /// <summary>
        /// The returned int is a placeholder required by the interface; what matters is the handle
        /// added to the set.
        /// </summary>
        public int GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
        {
            Found.Add(handle);
            return 0;
        }

        /// <summary>
        /// Decodes the nested specification with this same collector, so the types inside it are
        /// recorded too.
        /// </summary>
        public int GetTypeFromSpecification(MetadataReader reader, object? context, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, context);

        public int GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind)
        {
            Referenced.Add(handle);
            return 0;
        }
        /// <summary>
        /// The composite forms from here on have nothing to add, because the decoder visits their
        /// parts first. For an array of List&lt;Hero&gt;, the callbacks for List and Hero have
        /// already run before this one is called.
        /// </summary>
        public int GetArrayType(int elementType, ArrayShape shape) => 0;
        public int GetByReferenceType(int elementType) => 0;
        public int GetFunctionPointerType(MethodSignature<int> signature) => 0;
        public int GetGenericInstantiation(int genericType, ImmutableArray<int> typeArguments) => 0;
        /// <summary>
        /// Generic parameters arrive as an index, not a type; their constraints are picked up by
        /// GenericParameters in the Reader.
        /// </summary>
        public int GetGenericMethodParameter(object? context, int index) => 0;
        public int GetGenericTypeParameter(object? context, int index) => 0;
        public int GetModifiedType(int modifier, int unmodifiedType, bool isRequired) => 0;
        public int GetPinnedType(int elementType) => 0;
        public int GetPointerType(int elementType) => 0;
        public int GetPrimitiveType(PrimitiveTypeCode typeCode) => 0;
        public int GetSZArrayType(int elementType) => 0;
    }
}
