/*
 * Checks the layering in two ways. The compiled scan goes through CompiledReferences.Of, which
 * reads an assembly with its debug symbols, has TypeNames turn handles and signatures into foreign
 * type names, and ties each to a source file; CompiledRules then decides which pairs of file and
 * target are crossings. The source scan matches the SourceRules patterns line by line, which also
 * catches names that leave no trace in an assembly, such as an unused using. Both work with
 * repository-relative paths and forward slashes, so exceptions must be written in that form.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text.RegularExpressions;

namespace Skarnvale.Tests;

/// <summary>
/// The layers' one direction of dependency, checked on the compiled code (every type a method, field,
/// signature or base type refers to, traced to its source file through the debug symbols) and on the
/// source files (using lines and qualified names). The game reaches the desktop backend only from its
/// composition root; raylib stays in the backend; Jitter2 stays in the engine's physics folder; the engine
/// knows no game or backend code.
/// </summary>
public class ArchitectureTests
{
    /// <summary>
    /// Assembly names, compared with a reference's TargetAssembly and used to find the dll. The
    /// raylib assembly is Raylib-cs, but its namespace, which the source patterns look for, is
    /// Raylib_cs.
    /// </summary>
    const string Raylib = "Raylib-cs", Jitter = "Jitter2", Backend = "Skarnvale.Engine.Raylib", Engine = "Skarnvale.Engine", Game = "Skarnvale";
    const string CompositionRoot = "src/Skarnvale/Hosting/GameApp.cs";

    /// <summary>Why <paramref name="file"/> (repository-relative) may not use a type of <paramref name="target"/>; null when it may.</summary>
    delegate string Rule(string file, string target);

    /// <summary>
    /// Keyed by the assembly being scanned; each key becomes a test case through Assemblies. A
    /// target that no arm names, such as a system library, gives null and is allowed. The file can
    /// also read "(type Name)" for a type with no source document, and that text meets neither path
    /// exception.
    /// </summary>
    static readonly Dictionary<string, Rule> CompiledRules = new()
    {
        [Game] = (file, target) => target switch
        {
            Raylib or Jitter => "the game never touches raylib or Jitter2 types",
            Backend when file != CompositionRoot => $"only the composition root ({CompositionRoot}) sees the backend",
            _ => null,
        },
        [Engine] = (file, target) => target switch
        {
            Raylib => "the engine draws and reads devices only through its backend interfaces",
            Backend or Game => "the engine knows no backend or game code",
            Jitter when !file.StartsWith("src/Skarnvale.Engine/Physics/", StringComparison.Ordinal) => "Jitter2 stays behind the physics facade (src/Skarnvale.Engine/Physics/)",
            _ => null,
        },
        [Backend] = (_, target) => target == Game ? "the backend knows no game code" : null,
        ["Skarnvale.Tests"] = (_, target) => target switch
        {
            Raylib or Jitter or Backend => "the game's tests go through the engine and the composition root; backend tests live in tests/Skarnvale.Engine.Raylib.Tests",
            _ => null,
        },
    };

    public static TheoryData<string> Assemblies() => new(CompiledRules.Keys);

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Compiled_code_refers_only_to_the_layers_it_may(string assembly)
    {
        var rule = CompiledRules[assembly];
        var crossings = CompiledReferences.Of(assembly)
            .Select(r => (r, why: rule(r.File, r.TargetAssembly)))
            .Where(x => x.why != null)
            .Select(x => $"{x.r.File}: {x.r.FromType} uses {x.r.TargetType} ({x.r.TargetAssembly}): {x.why}")
            .Distinct().Order().ToList();
        Assert.True(crossings.Count == 0, $"{crossings.Count} layer crossings in {assembly}:\n" + string.Join("\n", crossings.Take(40)));
    }

    /// <summary>
    /// Nested types are left out because their own namespace is empty, and so are types in no
    /// namespace. The pattern needs a dot or the end after Engine: a type in
    /// Skarnvale.Engine.Storage passes, one in Skarnvale.Ads does not.
    /// </summary>
    [Fact]
    public void The_engine_refers_to_no_game_or_backend_assembly_and_declares_only_engine_namespaces()
    {
        using var pe = new PEReader(File.OpenRead(CompiledReferences.PathOf(Engine)));
        var md = pe.GetMetadataReader();
        var assemblies = md.AssemblyReferences.Select(h => md.GetString(md.GetAssemblyReference(h).Name)).ToList();
        Assert.DoesNotContain(Game, assemblies);
        Assert.DoesNotContain(Backend, assemblies);
        Assert.DoesNotContain(Raylib, assemblies);
        var foreign = md.TypeDefinitions.Select(h => md.GetTypeDefinition(h))
            .Where(t => t.GetDeclaringType().IsNil && !t.Namespace.IsNil)
            .Select(t => md.GetString(t.Namespace) + "." + md.GetString(t.Name))
            .Where(n => !Regex.IsMatch(n, @"^Skarnvale\.Engine(\.|$)"))
            .ToList();
        Assert.True(foreign.Count == 0, "engine types outside the engine's namespaces: " + string.Join(", ", foreign));
    }

    /// <summary>
    /// Each probe needs the right file as well as the right target, so it also fails when paths
    /// stop coming out repository-relative. The three cover the places the rules leave open: raylib
    /// in the backend, Jitter2 in the physics folder, the backend in the composition root.
    /// </summary>
    [Fact]
    public void The_scan_sees_what_the_allowed_places_use()
    {
        // A scan that reads nothing (no debug symbols, a changed format) would pass every rule; these are known uses.
        Assert.Contains(CompiledReferences.Of(Backend), r => r.File == "src/Skarnvale.Engine.Raylib/Input/DesktopInput.cs" && r.TargetType == "Raylib_cs.Raylib");
        Assert.Contains(CompiledReferences.Of(Engine), r => r.File == "src/Skarnvale.Engine/Physics/PhysicsWorld.cs" && r.TargetAssembly == Jitter);
        Assert.Contains(CompiledReferences.Of(Game), r => r.File == CompositionRoot && r.TargetAssembly == Backend);
    }

    // ---- source files ----

    sealed record SourceRule(string Folder, string Pattern, string Why, params string[] Allowed);

    // The shared test helpers (tests/Shared, namespace Skarnvale.Testing) belong to no layer.
    static readonly SourceRule[] SourceRules =
    {
        new("src/Skarnvale/", @"\bRaylib_cs\b|\bJitter2\b", "the game never touches raylib or Jitter2 types"),
        new("src/Skarnvale/", @"\bSkarnvale\.Engine\.Raylib\b", "only the composition root sees the backend", CompositionRoot),
        new("src/Skarnvale.Engine/", @"\bRaylib_cs\b|\bSkarnvale\.Engine\.Raylib\b", "the engine knows no backend"),
        new("src/Skarnvale.Engine/", @"\bJitter2\b", "Jitter2 stays behind the physics facade", "src/Skarnvale.Engine/Physics/"),
        new("src/Skarnvale.Engine/", @"\bSkarnvale\.(?!Engine\b|Testing\b)[A-Z]\w*", "the engine knows no game namespace"),
        new("src/Skarnvale.Engine.Raylib/", @"\bSkarnvale\.(?!Engine\b|Testing\b)[A-Z]\w*", "the backend knows no game namespace"),
        new("tests/Skarnvale.Tests/", @"\bRaylib_cs\b|\bJitter2\b|\bSkarnvale\.Engine\.Raylib\b", "the game's tests go through the engine and the composition root"),
        new("tests/Skarnvale.Engine.Tests/", @"\bRaylib_cs\b|\bSkarnvale\.Engine\.Raylib\b", "the engine's tests need no backend"),
        new("tests/Skarnvale.Engine.Tests/", @"\bJitter2\b", "Jitter2 stays behind the physics facade", "tests/Skarnvale.Engine.Tests/Physics/"),
        new("tests/Skarnvale.Engine.Tests/", @"\bSkarnvale\.(?!Engine\b|Testing\b)[A-Z]\w*", "the engine's tests know no game namespace"),
        new("tests/Skarnvale.Engine.Raylib.Tests/", @"\bSkarnvale\.(?!Engine\b|Testing\b)[A-Z]\w*", "the backend's tests know no game namespace"),
    };

    /// <summary>
    /// The rules' folders end in a slash, so src/Skarnvale/ does not take in src/Skarnvale.Engine/.
    /// A folder that no longer exists makes EnumerateFiles throw, so a renamed layer fails here
    /// instead of going unchecked.
    /// </summary>
    [Fact]
    public void Source_files_name_only_the_layers_they_may()
    {
        string root = RepositoryRoot();
        // This file names every layer in its rules.
        string self = "tests/Skarnvale.Tests/ArchitectureTests.cs";
        var crossings = new List<string>();
        foreach (var rule in SourceRules)
        {
            // In the game-namespace patterns the negative lookahead lets the engine's own names
            // through: Skarnvale.Engine.Storage does not match, Skarnvale.Ads does.
            var pattern = new Regex(rule.Pattern);
            foreach (var path in Directory.EnumerateFiles(Path.Combine(root, rule.Folder), "*.cs", SearchOption.AllDirectories))
            {
                string file = Path.GetRelativePath(root, path).Replace('\\', '/');
                if (file == self || file.Contains("/obj/") || file.Contains("/bin/")) continue;
                // Allowed entries are prefixes: a full path exempts one file, a folder with its
                // slash exempts what lies below it.
                if (rule.Allowed.Any(a => file.StartsWith(a, StringComparison.Ordinal))) continue;
                int n = 0;
                foreach (var line in File.ReadLines(path))
                {
                    n++;
                    string code = StripComment(line);
                    var m = pattern.Match(code);
                    if (m.Success) crossings.Add($"{file}:{n}: names {m.Value}: {rule.Why}");
                }
            }
        }
        Assert.True(crossings.Count == 0, $"{crossings.Count} layer crossings in the sources:\n" + string.Join("\n", crossings.Take(40)));
    }

    /// <summary>
    /// Sees one line at a time and knows the inside of a block comment only by a leading asterisk.
    /// A trailing comment is cut off unless a quote stands before it, since the slashes may then
    /// belong to a string; such a line is kept whole, and a layer named in its comment still
    /// counts.
    /// </summary>
    static string StripComment(string line)
    {
        string t = line.TrimStart();
        if (t.StartsWith("//", StringComparison.Ordinal) || t.StartsWith("*", StringComparison.Ordinal)) return "";
        int at = line.IndexOf("//", StringComparison.Ordinal);
        return at >= 0 && !line[..at].Contains('"') ? line[..at] : line;
    }

    /// <summary>
    /// Climbs from the test output folder to the first parent holding the solution file. Read
    /// shortens the paths in the debug symbols with the same root, so the tests must run below the
    /// tree they were built from.
    /// </summary>
    internal static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Skarnvale.slnx"))) return d.FullName;
        throw new InvalidOperationException($"no Skarnvale.slnx above {AppContext.BaseDirectory}");
    }
}

/// <summary>One use of a type from another assembly, and the source file it was written in.</summary>
sealed record CompiledReference(string File, string FromType, string TargetAssembly, string TargetType);

/// <summary>
/// Reads an assembly next to the tests with its portable debug symbols: every type reference in method bodies
/// (calls, fields, casts, tokens), local variables, signatures, fields, base types and interfaces.
/// </summary>
static class CompiledReferences
{
    static readonly Dictionary<string, List<CompiledReference>> cache = new();

    public static string PathOf(string assembly) => Path.Combine(AppContext.BaseDirectory, assembly + ".dll");

    public static IReadOnlyList<CompiledReference> Of(string assembly)
    {
        // Read runs inside the lock, so tests that ask for the same assembly at once share one
        // scan. If it throws, nothing is stored and the next call tries again.
        lock (cache)
        {
            if (!cache.TryGetValue(assembly, out var list)) cache[assembly] = list = Read(assembly);
            return list;
        }
    }

    /// <summary>
    /// Walks the type definitions and files each use under the source file of the method it occurs
    /// in; base types, interfaces and fields go under the type's file. The same use may appear many
    /// times, so callers merge or search the list.
    /// </summary>
    static List<CompiledReference> Read(string assembly)
    {
        string root = ArchitectureTests.RepositoryRoot();
        using var pe = new PEReader(File.OpenRead(PathOf(assembly)));
        var md = pe.GetMetadataReader();
        string pdbPath = Path.ChangeExtension(PathOf(assembly), ".pdb");
        Assert.True(File.Exists(pdbPath), $"no debug symbols at {pdbPath}: the scan cannot tell files apart");
        using var pdbProvider = MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(pdbPath));
        var pdb = pdbProvider.GetMetadataReader();
        var types = new TypeNames(md);
        var result = new List<CompiledReference>();

        // Document is nil when a method spans several documents or has no sequence points. In the
        // first case the document of its first point is taken; in the second the result is null.
        // With root /r, /r/src/Skarnvale/Hosting/GameApp.cs becomes the form the rules compare
        // with.
        string FileOf(MethodDefinitionHandle m)
        {
            var info = pdb.GetMethodDebugInformation(m.ToDebugInformationHandle());
            var doc = info.Document;
            if (doc.IsNil)
                foreach (var sp in info.GetSequencePoints()) { doc = sp.Document; break; }
            if (doc.IsNil) return null;
            string name = pdb.GetString(pdb.GetDocument(doc).Name);
            return Path.GetRelativePath(root, name).Replace('\\', '/');
        }

        foreach (var th in md.TypeDefinitions)
        {
            var type = md.GetTypeDefinition(th);
            string typeName = types.NameOf(th);
            var methodFiles = new List<(MethodDefinitionHandle, string)>();
            foreach (var mh in type.GetMethods()) methodFiles.Add((mh, FileOf(mh)));
            // Fields and base types carry no source position, so they borrow the first known
            // method file, even when a partial type is spread over several.
            string typeFile = methodFiles.Select(x => x.Item2).FirstOrDefault(f => f != null) ?? $"(type {typeName})";

            void Add(string file, IEnumerable<string> refs)
            {
                foreach (var r in refs)
                {
                    if (string.IsNullOrEmpty(r)) continue;
                    // An entry such as Raylib-cs!Raylib_cs.Raylib is cut into assembly and type.
                    // Describe puts a '!' in each name it does not leave empty; without one the
                    // slice would throw.
                    int bang = r.IndexOf('!');
                    result.Add(new CompiledReference(file, typeName, r[..bang], r[(bang + 1)..]));
                }
            }

            if (!type.BaseType.IsNil) Add(typeFile, types.Referenced(type.BaseType));
            foreach (var ih in type.GetInterfaceImplementations()) Add(typeFile, types.Referenced(md.GetInterfaceImplementation(ih).Interface));
            foreach (var fh in type.GetFields()) Add(typeFile, TypeNames.Split(md.GetFieldDefinition(fh).DecodeSignature(types, null)));

            foreach (var (mh, file) in methodFiles)
            {
                var method = md.GetMethodDefinition(mh);
                string at = file ?? typeFile;
                var sig = method.DecodeSignature(types, null);
                Add(at, TypeNames.Split(sig.ReturnType));
                foreach (var p in sig.ParameterTypes) Add(at, TypeNames.Split(p));
                // Abstract and extern methods have address 0 and no body to read. Their signatures
                // still count, so this check has to come after them.
                if (method.RelativeVirtualAddress == 0) continue;
                var body = pe.GetMethodBody(method.RelativeVirtualAddress);
                if (!body.LocalSignature.IsNil)
                    foreach (var local in md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(types, null))
                        Add(at, TypeNames.Split(local));
                // A token for a definition in this same assembly yields nothing here; its
                // signature is recorded when its own type is visited.
                foreach (var token in Tokens(body.GetILBytes()))
                    Add(at, types.Referenced(MetadataTokens.EntityHandle(token)));
            }
        }
        return result;
    }

    /// <summary>
    /// Gives the operand kind of each opcode, which fixes how many bytes to step over. Keys are
    /// signed shorts, so two-byte codes are negative: ceq, 0xFE01, is -511.
    /// </summary>
    static readonly Dictionary<short, OperandType> operands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null))
        .ToDictionary(o => o.Value, o => o.OperandType);

    /// <summary>The metadata tokens a method body's instructions carry (strings and branch targets skipped).</summary>
    static IEnumerable<int> Tokens(byte[] il)
    {
        // The header has no increment: each pass moves i past the opcode and then past its
        // operand. One wrong size would put the reads after it out of step.
        for (int i = 0; i < il.Length;)
        {
            short code = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            var kind = operands[code];
            switch (kind)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: i += 8; break;
                // A switch stores a target count and then that many 4-byte targets: 3 targets take
                // 4 + 4 * 3 = 16 bytes.
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                case OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok:
                    yield return BitConverter.ToInt32(il, i);
                    i += 4;
                    break;
                default: i += 4; break;
            }
        }
    }
}

/// <summary>Names the types a handle or signature refers to in other assemblies, as "assembly!Namespace.Type", joined by '|'.</summary>
sealed class TypeNames : ISignatureTypeProvider<string, object>
{
    readonly MetadataReader md;
    public TypeNames(MetadataReader md) => this.md = md;

    /// <summary>
    /// Dropping empty entries is what lets an empty name mean "nothing foreign" throughout this
    /// class.
    /// </summary>
    public static IEnumerable<string> Split(string joined) => joined.Split('|', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Only the outermost type carries the namespace, so a nested one recurses outwards, as in
    /// Skarnvale.Tests.ArchitectureTests+SourceRule.
    /// </summary>
    public string NameOf(TypeDefinitionHandle h)
    {
        var t = md.GetTypeDefinition(h);
        var outer = t.GetDeclaringType();
        string name = md.GetString(t.Name);
        return outer.IsNil ? Join(md.GetString(t.Namespace), name) : NameOf(outer) + "+" + name;
    }

    static string Join(string ns, string name) => ns.Length == 0 ? name : ns + "." + name;

    /// <summary>
    /// A nested type's scope is its enclosing type, so the assembly is found by recursing to the
    /// outermost one, giving assembly!Namespace.Outer+Inner. A scope that is not an assembly
    /// reference gives an empty string, and types nested in it stay empty too.
    /// </summary>
    string Describe(TypeReferenceHandle h)
    {
        var t = md.GetTypeReference(h);
        string name = md.GetString(t.Name);
        var scope = t.ResolutionScope;
        if (scope.Kind == HandleKind.TypeReference)
        {
            string outer = Describe((TypeReferenceHandle)scope);
            return outer.Length == 0 ? "" : outer + "+" + name;
        }
        if (scope.Kind != HandleKind.AssemblyReference) return "";
        string assembly = md.GetString(md.GetAssemblyReference((AssemblyReferenceHandle)scope).Name);
        return assembly + "!" + Join(md.GetString(t.Namespace), name);
    }

    /// <summary>Every foreign type an instruction's token or a base type points at.</summary>
    public IEnumerable<string> Referenced(EntityHandle h)
    {
        switch (h.Kind)
        {
            case HandleKind.TypeReference: return Split(Describe((TypeReferenceHandle)h));
            case HandleKind.TypeSpecification: return Split(md.GetTypeSpecification((TypeSpecificationHandle)h).DecodeSignature(this, null));
            case HandleKind.MemberReference:
            {
                // A use of a member counts for its declaring type and for the types in its
                // signature, so a foreign type that is only passed along is seen as well.
                var m = md.GetMemberReference((MemberReferenceHandle)h);
                var parent = m.Parent.Kind is HandleKind.TypeReference or HandleKind.TypeSpecification ? Referenced((EntityHandle)m.Parent) : Enumerable.Empty<string>();
                // The var pattern matches anything and only names the decoded signature, so the
                // null arm is not reached.
                IEnumerable<string> sig = m.GetKind() == MemberReferenceKind.Field
                    ? Split(m.DecodeFieldSignature(this, null))
                    : m.DecodeMethodSignature(this, null) is var ms ? Split(ms.ReturnType).Concat(ms.ParameterTypes.SelectMany(Split)) : null;
                return parent.Concat(sig);
            }
            case HandleKind.MethodSpecification:
            {
                // The type arguments count beside the method itself, so a foreign type that
                // appears only as an argument of a generic call is found.
                var s = md.GetMethodSpecification((MethodSpecificationHandle)h);
                return Referenced(s.Method).Concat(s.DecodeSignature(this, null).SelectMany(Split));
            }
            default: return Enumerable.Empty<string>();
        }
    }

    /// <summary>
    /// Primitives, the assembly's own types and generic parameters return an empty name, which
    /// Split later removes.
    /// </summary>
    public string GetPrimitiveType(PrimitiveTypeCode typeCode) => "";
    public string GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => "";
    public string GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => Describe(handle);
    public string GetTypeFromSpecification(MetadataReader reader, object context, TypeSpecificationHandle handle, byte rawTypeKind) =>
        reader.GetTypeSpecification(handle).DecodeSignature(this, context);
    /// <summary>
    /// Arrays, references, pointers and pinned locals count as their element type.
    /// </summary>
    public string GetSZArrayType(string elementType) => elementType;
    public string GetArrayType(string elementType, ArrayShape shape) => elementType;
    public string GetByReferenceType(string elementType) => elementType;
    public string GetPointerType(string elementType) => elementType;
    public string GetPinnedType(string elementType) => elementType;
    /// <summary>
    /// Counts the generic type and its arguments. With a primitive as first argument the join gives
    /// A!G||B!T, and Split returns two names.
    /// </summary>
    public string GetGenericInstantiation(string genericType, System.Collections.Immutable.ImmutableArray<string> typeArguments) =>
        string.Join("|", typeArguments.Prepend(genericType));
    public string GetGenericMethodParameter(object context, int index) => "";
    public string GetGenericTypeParameter(object context, int index) => "";
    public string GetModifiedType(string modifier, string unmodifiedType, bool isRequired) => unmodifiedType;
    public string GetFunctionPointerType(MethodSignature<string> signature) =>
        string.Join("|", signature.ParameterTypes.Prepend(signature.ReturnType));
}
