/*
 * Turns a compiled assembly into a map of which of its outermost types name which others. Read
 * opens the file and ReadAll visits the type definitions; for each one, Named collects the
 * definition handles it mentions, and OutermostName folds nested types into their outer type's
 * name. Handles are resolved in Add and signature blobs in SignatureCollector, and the two call
 * each other's side where a signature hides behind a handle. All of them fill the one set passed
 * down as found. Types of other assemblies appear as references, not definitions, and so drop out
 * on the way.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Zanplo.Game.Tests.Structure;

/// <summary>
/// Reads an assembly's metadata and lists, for every type defined in it, the other types of the
/// same assembly that it names: in its base type and interfaces, the signatures of its fields,
/// methods, properties and events, its attributes and generic constraints, and every token of its
/// method bodies (calls, field accesses, casts, allocations, locals, catch clauses). A nested type,
/// and so every closure, lambda and state machine the compiler makes, counts as its outermost type.
/// </summary>
/// <remarks>
/// A constant is copied into its reader's code by the compiler and leaves no trace in the
/// assembly; <see cref="NamespaceDirectionTests"/> looks for those in the source.
/// </remarks>
internal sealed class TypeReferences
{
    /// <summary>
    /// Operand kind by opcode value, taken from the public static OpCode fields of OpCodes. The key
    /// is the signed 16-bit Value, so two-byte opcodes have negative keys: ceq, 0xFE01, is found
    /// under -511. AddBody must build its key the same way.
    /// </summary>
    private static readonly Dictionary<short, OperandType> s_operandTypes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    private readonly MetadataReader _md;
    /// <summary>
    /// Needed beside the metadata reader because method bodies are found by their address in the
    /// image. Read owns and disposes it, so an instance is usable only inside that call.
    /// </summary>
    private readonly PEReader _pe;
    private readonly SignatureCollector _signatures;

    private TypeReferences(PEReader pe)
    {
        _pe = pe;
        _md = pe.GetMetadataReader();
        _signatures = new SignatureCollector(_md);
    }

    /// <summary>Every outermost type's full name, mapped to the full names of the other outermost types it names.</summary>
    public static Dictionary<string, HashSet<string>> Read(string assemblyPath)
    {
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        // ReadAll finishes before the two usings dispose the reader and the stream, and its result
        // holds plain strings, so the caller can keep the map after the file is closed.
        return new TypeReferences(pe).ReadAll();
    }

    /// <summary>The namespace of a full name as <see cref="Read"/> gives it; empty for the global namespace.</summary>
    public static string NamespaceOf(string fullName)
    {
        // Cuts at the last dot: "A.B.C" gives "A.B", and a name with no dot gives "". This fits
        // names built by OutermostName, which contain no nested part.
        var dot = fullName.LastIndexOf('.');
        return dot < 0 ? "" : fullName[..dot];
    }

    private Dictionary<string, HashSet<string>> ReadAll()
    {
        var result = new Dictionary<string, HashSet<string>>();
        foreach (var handle in _md.TypeDefinitions)
        {
            var owner = OutermostName(handle);
            // The pseudo-type that holds module-level members is in the definition table of an
            // assembly too, and is no type of the source.
            if (owner == "<Module>")
                continue;
            // A type and the types nested in it arrive as separate definitions with the same
            // owner, so their findings merge into one set. The entry is made before anything is
            // found, so a type that names no other still appears, with an empty set.
            if (!result.TryGetValue(owner, out var named))
                result[owner] = named = [];
            foreach (var target in Named(handle))
            {
                var name = OutermostName(target);
                // Drops a type's mention of itself, and mentions between an outer type and its
                // nested ones, since both sides have the same outermost name.
                if (name != owner)
                    named.Add(name);
            }
        }
        return result;
    }

    /// <summary>
    /// Covers this one definition only. Its nested types are not entered here, because they have
    /// rows of their own that ReadAll visits.
    /// </summary>
    private HashSet<TypeDefinitionHandle> Named(TypeDefinitionHandle handle)
    {
        var found = new HashSet<TypeDefinitionHandle>();
        var type = _md.GetTypeDefinition(handle);
        // The handle is nil for an interface, which has no base type; Add ignores nil.
        Add(type.BaseType, found);
        foreach (var i in type.GetInterfaceImplementations())
            Add(_md.GetInterfaceImplementation(i).Interface, found);
        AddAttributes(type.GetCustomAttributes(), found);
        AddConstraints(type.GetGenericParameters(), found);
        foreach (var f in type.GetFields())
        {
            var field = _md.GetFieldDefinition(f);
            _signatures.Field(field.Signature, found);
            AddAttributes(field.GetCustomAttributes(), found);
        }
        foreach (var p in type.GetProperties())
        {
            var property = _md.GetPropertyDefinition(p);
            _signatures.Method(property.Signature, found);
            AddAttributes(property.GetCustomAttributes(), found);
        }
        foreach (var e in type.GetEvents())
        {
            var ev = _md.GetEventDefinition(e);
            // An event stores its delegate type as a type handle and not as a signature blob,
            // hence Add in place of the collector.
            Add(ev.Type, found);
            AddAttributes(ev.GetCustomAttributes(), found);
        }
        foreach (var m in type.GetMethods())
        {
            var method = _md.GetMethodDefinition(m);
            _signatures.Method(method.Signature, found);
            AddAttributes(method.GetCustomAttributes(), found);
            AddConstraints(method.GetGenericParameters(), found);
            // Address zero means there is no IL to read, as for abstract, interface and extern
            // methods.
            if (method.RelativeVirtualAddress != 0)
                AddBody(_pe.GetMethodBody(method.RelativeVirtualAddress), found);
        }
        return found;
    }

    // Walks the instructions one by one, so that only real tokens are read and no operand is taken for one.
    private void AddBody(MethodBodyBlock body, HashSet<TypeDefinitionHandle> found)
    {
        if (!body.LocalSignature.IsNil)
            _signatures.Locals(_md.GetStandaloneSignature(body.LocalSignature).Signature, found);
        // The catch type is nil for finally, fault and filter regions, and Add passes over it.
        foreach (var region in body.ExceptionRegions)
            Add(region.CatchType, found);
        var il = body.GetILReader();
        while (il.RemainingBytes > 0)
        {
            // An opcode is one byte, or two when the first is 0xFE. The bytes 0xFE 0x01 become
            // 0xFE01, which as a short is -511, the key of ceq; the single byte 0x28 (call) stays
            // 40.
            short code = il.ReadByte();
            if (code == 0xFE)
                code = unchecked((short)(0xFE00 | il.ReadByte()));
            // Each case must consume exactly its operand's length, or the next byte would be read
            // as an opcode in the wrong place. A code missing from the table throws here, so the
            // walk does not go on out of step.
            switch (s_operandTypes[code])
            {
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    il.Offset += 1;
                    break;
                case OperandType.InlineVar:
                    il.Offset += 2;
                    break;
                case OperandType.InlineBrTarget:
                case OperandType.InlineI:
                case OperandType.ShortInlineR:
                // The operand of ldstr is a token into the user string heap. It names no type or
                // member and is skipped as four plain bytes.
                case OperandType.InlineString:
                    il.Offset += 4;
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    il.Offset += 8;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a count and then that many four-byte offsets: with three
                    // targets, 4 bytes are read and 12 skipped.
                    var targets = il.ReadInt32();
                    il.Offset += 4 * targets;
                    break;
                case OperandType.InlineSig:
                    // The operand of calli points at a standalone signature, which has no
                    // declaring type to note, only parameter and return types.
                    var signature = (StandaloneSignatureHandle)MetadataTokens.EntityHandle(il.ReadInt32());
                    _signatures.Method(_md.GetStandaloneSignature(signature).Signature, found);
                    break;
                default: // a field, method, type or any of these: a metadata token
                    Add(MetadataTokens.EntityHandle(il.ReadInt32()), found);
                    break;
            }
        }
    }

    /// <summary>
    /// An attribute is reached through its constructor, whose declaring type is the attribute's
    /// class.
    /// </summary>
    private void AddAttributes(CustomAttributeHandleCollection attributes, HashSet<TypeDefinitionHandle> found)
    {
        foreach (var a in attributes)
            Add(_md.GetCustomAttribute(a).Constructor, found);
    }

    private void AddConstraints(GenericParameterHandleCollection parameters, HashSet<TypeDefinitionHandle> found)
    {
        foreach (var p in parameters)
        {
            foreach (var c in _md.GetGenericParameter(p).GetConstraints())
                Add(_md.GetGenericParameterConstraint(c).Type, found);
        }
    }

    /// <summary>
    /// Resolves a handle to the definitions behind it, recursing where one handle wraps another.
    /// Kinds without a case add nothing, above all TypeReference, which names a type defined
    /// elsewhere. For a field or method definition only the declaring type is noted; the member's
    /// own signature is counted when Named visits that type.
    /// </summary>
    private void Add(EntityHandle handle, HashSet<TypeDefinitionHandle> found)
    {
        if (handle.IsNil)
            return;
        switch (handle.Kind)
        {
            case HandleKind.TypeDefinition:
                found.Add((TypeDefinitionHandle)handle);
                break;
            case HandleKind.TypeSpecification:
                // A constructed type, such as an array or a List of one of our types, exists only
                // as a signature, so its parts come out by decoding.
                _signatures.Type(_md.GetTypeSpecification((TypeSpecificationHandle)handle).Signature, found);
                break;
            case HandleKind.FieldDefinition:
                found.Add(_md.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType());
                break;
            case HandleKind.MethodDefinition:
                found.Add(_md.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType());
                break;
            case HandleKind.MemberReference:
                // A member of another assembly's type, or of a generic type made with one of ours.
                var member = _md.GetMemberReference((MemberReferenceHandle)handle);
                Add(member.Parent, found);
                if (member.GetKind() == MemberReferenceKind.Field)
                    _signatures.Field(member.Signature, found);
                else
                    _signatures.Method(member.Signature, found);
                break;
            case HandleKind.MethodSpecification:
                var spec = _md.GetMethodSpecification((MethodSpecificationHandle)handle);
                // A call to a generic method with type arguments names two things: the method,
                // which leads to its declaring type, and the arguments. For Get<Foo>() the first
                // call notes the type that declares Get, and the second notes Foo.
                Add(spec.Method, found);
                _signatures.Instantiation(spec.Signature, found);
                break;
        }
    }

    private string OutermostName(TypeDefinitionHandle handle)
    {
        var type = _md.GetTypeDefinition(handle);
        // Climbs through as many levels as there are. The namespace must be read after the loop,
        // because metadata leaves it empty on nested types.
        while (type.IsNested)
            type = _md.GetTypeDefinition(type.GetDeclaringType());
        var ns = _md.GetString(type.Namespace);
        var name = _md.GetString(type.Name);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    /// <summary>Decodes signature blobs, noting every type of the assembly they mention, however deep.</summary>
    private sealed class SignatureCollector(MetadataReader md) : ISignatureTypeProvider<object?, object?>
    {
        /// <summary>
        /// The set the provider callbacks write to. The decoder calls them with fixed parameters
        /// that have no room for it, so Decode puts it here for the length of one decoding.
        /// </summary>
        private HashSet<TypeDefinitionHandle> _found = [];

        public void Field(BlobHandle blob, HashSet<TypeDefinitionHandle> found) =>
            Decode(blob, found, static (d, r) => d.DecodeFieldSignature(ref r));

        // A property's signature has its own header and the shape of a method's.
        public void Method(BlobHandle blob, HashSet<TypeDefinitionHandle> found) =>
            Decode(blob, found, static (d, r) => d.DecodeMethodSignature(ref r));

        public void Locals(BlobHandle blob, HashSet<TypeDefinitionHandle> found) =>
            Decode(blob, found, static (d, r) => d.DecodeLocalSignature(ref r));

        public void Instantiation(BlobHandle blob, HashSet<TypeDefinitionHandle> found) =>
            Decode(blob, found, static (d, r) => d.DecodeMethodSpecificationSignature(ref r));

        public void Type(BlobHandle blob, HashSet<TypeDefinitionHandle> found) =>
            Decode(blob, found, static (d, r) => d.DecodeType(ref r));

        /// <summary>
        /// Runs one decoding for its side effect on _found; the decoded value itself is dropped.
        /// Decoding can re-enter through GetTypeFromSpecification, so the previous set is put back
        /// afterwards, even when a malformed blob throws. The generic context is null because type
        /// parameters are not resolved.
        /// </summary>
        private void Decode(BlobHandle blob, HashSet<TypeDefinitionHandle> found, Action<SignatureDecoder<object?, object?>, BlobReader> decode)
        {
            var outer = _found;
            _found = found;
            try
            {
                decode(new SignatureDecoder<object?, object?>(this, md, null), md.GetBlobReader(blob));
            }
            finally
            {
                _found = outer;
            }
        }

        /// <summary>
        /// The decoder calls this for a definition at any depth of a signature, which makes it the
        /// one callback that notes a type directly.
        /// </summary>
        public object? GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
        {
            _found.Add(handle);
            return null;
        }

        public object? GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind)
        {
            Type(reader.GetTypeSpecification(handle).Signature, _found);
            return null;
        }

        /// <summary>
        /// These can return null because the decoder visits the inner types before it calls the
        /// method for the outer shape. For Dictionary&lt;string, Foo[]&gt;, Foo has already gone
        /// through GetTypeFromDefinition when GetSZArrayType and GetGenericInstantiation are
        /// called.
        /// </summary>
        public object? GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => null;
        public object? GetArrayType(object? elementType, ArrayShape shape) => null;
        public object? GetByReferenceType(object? elementType) => null;
        public object? GetFunctionPointerType(MethodSignature<object?> signature) => null;
        public object? GetGenericInstantiation(object? genericType, ImmutableArray<object?> typeArguments) => null;
        public object? GetGenericMethodParameter(object? genericContext, int index) => null;
        public object? GetGenericTypeParameter(object? genericContext, int index) => null;
        public object? GetModifiedType(object? modifier, object? unmodifiedType, bool isRequired) => null;
        public object? GetPinnedType(object? elementType) => null;
        public object? GetPointerType(object? elementType) => null;
        public object? GetPrimitiveType(PrimitiveTypeCode typeCode) => null;
        public object? GetSZArrayType(object? elementType) => null;
    }
}
