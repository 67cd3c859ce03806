using System.Text;

namespace Duskvane.Engine.Tests.Architecture;

/// <summary>
/// Which namespaces under a prefix use which, read from the C# files of a source folder (its
/// bin and obj folders left out). A namespace uses another through:
/// <list type="bullet">
/// <item>a using directive: plain, static or an alias, global ones and a project's
/// <c>&lt;Using Include&gt;</c> items counting for every namespace of the folder;</item>
/// <item>a qualified name in code, fully (<c>Duskvane.Engine.Physics.Collider</c>, <c>global::...</c>)
/// or partly (<c>Input.InputState</c> written in a sibling namespace) qualified; a partly
/// qualified name counts only when it goes on to a type declared there, so a property that happens
/// to share a namespace's name (<c>Input.Apply()</c>) does not;</item>
/// <item>the simple name of a type declared in an enclosing namespace, which C# finds with no using.</item>
/// </list>
/// Comments, string and character literals are not code; the holes of interpolated strings are.
/// The file has no dependency of its own, so another test project can link it.
/// </summary>
public sealed class NamespaceGraph
{
    private static readonly HashSet<string> Keywords =
    [
        "abstract", "as", "base", "bool", "break", "byte", "case", "catch", "char", "checked", "class", "const",
        "continue", "decimal", "default", "delegate", "do", "double", "else", "enum", "event", "explicit", "extern",
        "false", "finally", "fixed", "float", "for", "foreach", "goto", "if", "implicit", "in", "int", "interface",
        "internal", "is", "lock", "long", "namespace", "new", "null", "object", "operator", "out", "override",
        "params", "private", "protected", "public", "readonly", "ref", "return", "sbyte", "sealed", "short",
        "sizeof", "stackalloc", "static", "string", "struct", "switch", "this", "throw", "true", "try", "typeof",
        "uint", "ulong", "unchecked", "unsafe", "ushort", "using", "virtual", "void", "volatile", "while",
    ];

    private readonly SortedDictionary<string, SortedDictionary<string, Reference>> edges;

    private NamespaceGraph(string prefix, SortedDictionary<string, SortedDictionary<string, Reference>> edges)
    {
        Prefix = prefix;
        this.edges = edges;
    }

    /// <summary>Where a use was read: a file relative to the folder, its line and what was written.</summary>
    public sealed record Reference(string File, int Line, string Text)
    {
        public override string ToString() => $"{File}:{Line} `{Text}`";
    }

    public string Prefix { get; }

    /// <summary>The namespaces under the prefix that the folder declares, in ordinal order.</summary>
    public IReadOnlyCollection<string> Namespaces => edges.Keys;

    /// <summary>The namespaces under the prefix that <paramref name="ns"/> uses, itself left out.</summary>
    public IReadOnlyCollection<string> ImportsOf(string ns) =>
        edges.TryGetValue(ns, out var to) ? to.Keys : [];

    /// <summary>The first use read that makes <paramref name="from"/> use <paramref name="to"/>, or null.</summary>
    public Reference? Why(string from, string to) =>
        edges.TryGetValue(from, out var all) && all.TryGetValue(to, out var reference) ? reference : null;

    /// <summary>The folder holding Duskvane.sln, found by walking up from <paramref name="start"/> (the test's base directory by default).</summary>
    /// <exception cref="DirectoryNotFoundException">No folder above holds it.</exception>
    public static string RepositoryRoot(string? start = null)
    {
        for (var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Duskvane.sln")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException($"no folder above {start ?? AppContext.BaseDirectory} holds Duskvane.sln");
    }

    /// <summary>Reads the graph of the namespaces under <paramref name="prefix"/> (the prefix itself included) declared in <paramref name="folder"/>.</summary>
    /// <exception cref="DirectoryNotFoundException">The folder is not there.</exception>
    /// <exception cref="InvalidOperationException">No file there declares a namespace under the prefix (a wrong folder or prefix would pass every check).</exception>
    public static NamespaceGraph Read(string folder, string prefix)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        ArgumentException.ThrowIfNullOrWhiteSpace(prefix);
        if (!Directory.Exists(folder))
        {
            throw new DirectoryNotFoundException($"no source folder {folder}");
        }
        var files = SourceFiles(folder, "*.cs")
            .Select(path => ParsedFile.Parse(Path.GetRelativePath(folder, path).Replace('\\', '/'), File.ReadAllText(path)))
            .ToList();
        var reader = new Resolver(prefix, files);
        if (reader.Declared.Count == 0)
        {
            throw new InvalidOperationException($"no C# file under {folder} declares a namespace under {prefix}");
        }
        var edges = new SortedDictionary<string, SortedDictionary<string, Reference>>(StringComparer.Ordinal);
        foreach (var ns in reader.Declared)
        {
            edges[ns] = new SortedDictionary<string, Reference>(StringComparer.Ordinal);
        }
        void Add(string from, string? to, Reference where)
        {
            if (to is not null && from != to && edges.TryGetValue(from, out var targets) && edges.ContainsKey(to))
            {
                targets.TryAdd(to, where);
            }
        }
        foreach (var project in SourceFiles(folder, "*.csproj"))
        {
            foreach (var (line, target) in ProjectUsings(File.ReadAllText(project)))
            {
                var where = new Reference(Path.GetRelativePath(folder, project).Replace('\\', '/'), line, $"<Using Include=\"{target}\" />");
                foreach (var ns in reader.Declared)
                {
                    Add(ns, reader.ResolveNamespace(target.Split('.'), string.Empty), where);
                }
            }
        }
        foreach (var file in files)
        {
            foreach (var use in file.Usings)
            {
                var where = new Reference(file.Path, use.Line, use.Text);
                var target = reader.ResolveNamespace(use.Target, use.Global ? string.Empty : use.Context);
                IEnumerable<string> from = use.Global ? reader.Declared : use.Context.Length > 0 ? [use.Context] : file.Namespaces;
                foreach (var ns in from)
                {
                    Add(ns, target, where);
                }
            }
            foreach (var name in file.Names)
            {
                var where = new Reference(file.Path, name.Line, string.Join('.', name.Segments));
                var target = name.FromGlobal
                    ? reader.ResolveNamespace(name.Segments, string.Empty)
                    : reader.Resolve(name.Segments, name.Context);
                Add(name.Context, target, where);
            }
        }
        return new NamespaceGraph(prefix, edges);
    }

    /// <summary>
    /// The shortest cycle of uses, as the namespaces along it with the first repeated at the end
    /// (A, B, A), or null when there is none. Among cycles of one length the one starting at the
    /// ordinally first namespace is given, so a failure reads the same on every run.
    /// </summary>
    public IReadOnlyList<string>? FindCycle()
    {
        List<string>? best = null;
        foreach (var start in edges.Keys)
        {
            // Breadth first from the start's imports back to the start: the shortest way round.
            var cameFrom = new Dictionary<string, string> { [start] = start };
            var queue = new Queue<string>();
            foreach (var next in edges[start].Keys)
            {
                if (next == start || cameFrom.TryAdd(next, start))
                {
                    queue.Enqueue(next);
                }
            }
            List<string>? found = null;
            while (queue.Count > 0 && found is null)
            {
                var at = queue.Dequeue();
                foreach (var next in edges[at].Keys)
                {
                    if (next == start)
                    {
                        found = [start];
                        for (var step = at; step != start; step = cameFrom[step])
                        {
                            found.Insert(1, step);
                        }
                        found.Add(start);
                        break;
                    }
                    if (cameFrom.TryAdd(next, at))
                    {
                        queue.Enqueue(next);
                    }
                }
            }
            if (found is not null && (best is null || found.Count < best.Count))
            {
                best = found;
            }
        }
        return best;
    }

    /// <summary>The cycle on one line, then each use along it with where it was read.</summary>
    public string Describe(IReadOnlyList<string>? cycle)
    {
        if (cycle is null)
        {
            return $"the namespaces under {Prefix} use each other in no cycle";
        }
        var text = new StringBuilder($"the namespaces under {Prefix} use each other in a cycle: {string.Join(" -> ", cycle)}");
        for (var i = 0; i + 1 < cycle.Count; i++)
        {
            text.Append($"\n  {cycle[i]} -> {cycle[i + 1]}: {Why(cycle[i], cycle[i + 1])}");
        }
        return text.ToString();
    }

    private static IEnumerable<string> SourceFiles(string folder, string pattern) =>
        Directory.EnumerateFiles(folder, pattern, SearchOption.AllDirectories)
            .Where(path => !Path.GetRelativePath(folder, path).Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar)
                .Any(part => part is "bin" or "obj"))
            .Order(StringComparer.Ordinal);

    /// <summary>The namespaces a project file imports for all its files (<c>&lt;Using Include="X" /&gt;</c>, static or not; aliases name their target).</summary>
    private static IEnumerable<(int Line, string Target)> ProjectUsings(string project)
    {
        var lines = project.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var at = lines[i].IndexOf("<Using ", StringComparison.Ordinal);
            if (at < 0)
            {
                continue;
            }
            var include = lines[i].IndexOf("Include=\"", at, StringComparison.Ordinal);
            if (include < 0)
            {
                continue;
            }
            var start = include + "Include=\"".Length;
            var end = lines[i].IndexOf('"', start);
            if (end > start)
            {
                yield return (i + 1, lines[i][start..end].Trim());
            }
        }
    }

    /// <summary>Knows every namespace and type the folder declares and binds names as C# would, roughly.</summary>
    private sealed class Resolver
    {
        private readonly string prefix;
        private readonly HashSet<string> known = new(StringComparer.Ordinal);
        private readonly Dictionary<string, HashSet<string>> types = new(StringComparer.Ordinal);

        public Resolver(string prefix, List<ParsedFile> files)
        {
            this.prefix = prefix;
            foreach (var file in files)
            {
                foreach (var ns in file.Namespaces)
                {
                    // Every enclosing namespace exists too, declared or not (Duskvane, Duskvane.Engine).
                    for (var n = ns; n.Length > 0; n = Parent(n))
                    {
                        known.Add(n);
                    }
                    if (Under(ns))
                    {
                        Declared.Add(ns);
                    }
                }
                foreach (var (ns, name) in file.Types)
                {
                    if (!types.TryGetValue(ns, out var set))
                    {
                        types[ns] = set = new HashSet<string>(StringComparer.Ordinal);
                    }
                    set.Add(name);
                }
            }
        }

        public SortedSet<string> Declared { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// The declared namespace under the prefix that a name written in <paramref name="context"/>
        /// lands in, or null. Like C#, the first segment binds in the innermost enclosing namespace
        /// that has a type or namespace of that name.
        /// </summary>
        public string? Resolve(string[] segments, string context)
        {
            for (var level = context; ; level = Parent(level))
            {
                var first = Join(level, segments[0]);
                if (types.TryGetValue(level, out var here) && here.Contains(segments[0]))
                {
                    // A type of an enclosing namespace, found by its simple name.
                    return Under(level) ? level : null;
                }
                if (known.Contains(first))
                {
                    return NamespaceOf(segments, level, requireType: level.Length > 0);
                }
                if (level.Length == 0)
                {
                    return null;
                }
            }
        }

        /// <summary>
        /// The declared namespace under the prefix that a using directive written in <paramref name="context"/>
        /// names (or whose type it names), or null: its first segment binds in the innermost enclosing
        /// namespace that has a namespace of that name.
        /// </summary>
        public string? ResolveNamespace(string[] segments, string context)
        {
            for (var level = context; ; level = Parent(level))
            {
                if (known.Contains(Join(level, segments[0])))
                {
                    return NamespaceOf(segments, level, requireType: false);
                }
                if (level.Length == 0)
                {
                    return null;
                }
            }
        }

        /// <summary>
        /// The longest declared namespace under the prefix that <paramref name="segments"/>, read from
        /// <paramref name="level"/>, start with. With <paramref name="requireType"/> the name must go
        /// on to a type declared there (a partly qualified name is taken for a namespace only then).
        /// </summary>
        private string? NamespaceOf(string[] segments, string level, bool requireType)
        {
            var full = level.Length == 0 ? segments : [.. level.Split('.'), .. segments];
            for (var count = full.Length; count > 0; count--)
            {
                var candidate = string.Join('.', full, 0, count);
                if (!Declared.Contains(candidate))
                {
                    continue;
                }
                if (requireType && (count == full.Length || !(types.TryGetValue(candidate, out var set) && set.Contains(full[count]))))
                {
                    return null;
                }
                return candidate;
            }
            return null;
        }

        private bool Under(string ns) => ns == prefix || ns.StartsWith(prefix + ".", StringComparison.Ordinal);

        private static string Parent(string ns) => ns.LastIndexOf('.') is var dot and >= 0 ? ns[..dot] : string.Empty;

        private static string Join(string level, string name) => level.Length == 0 ? name : level + "." + name;
    }

    private readonly record struct Token(bool IsName, string Text, int Line);

    private sealed record UsingDirective(string Context, string[] Target, bool Global, int Line, string Text);

    private sealed record Name(string Context, string[] Segments, bool FromGlobal, int Line);

    /// <summary>One file read into its namespaces, top-level types, using directives and the names in its code.</summary>
    private sealed class ParsedFile
    {
        private ParsedFile(string path) => Path = path;

        public string Path { get; }

        public List<string> Namespaces { get; } = [];

        public List<(string Namespace, string Name)> Types { get; } = [];

        public List<UsingDirective> Usings { get; } = [];

        public List<Name> Names { get; } = [];

        public static ParsedFile Parse(string path, string source)
        {
            var file = new ParsedFile(path);
            var tokens = new List<Token>();
            var i = 0;
            var line = 1;
            Lexer.Code(source, ref i, ref line, tokens, inHole: false);
            file.Read(tokens);
            return file;
        }

        private void Read(List<Token> t)
        {
            // What each open brace opened: a namespace body (its full name) or anything else (null).
            var braces = new Stack<string?>();
            var fileScoped = string.Empty;
            string Current() => braces.FirstOrDefault(b => b is not null) ?? fileScoped;
            bool AtNamespaceLevel() => braces.Count == 0 || braces.Peek() is not null;
            var i = 0;
            while (i < t.Count)
            {
                var token = t[i];
                if (!token.IsName)
                {
                    if (token.Text == "{")
                    {
                        braces.Push(null);
                    }
                    else if (token.Text == "}" && braces.Count > 0)
                    {
                        braces.Pop();
                    }
                    i++;
                    continue;
                }
                if (token.Text == "namespace" && AtNamespaceLevel())
                {
                    var (segments, next) = Dotted(t, i + 1);
                    var name = Join(Current(), string.Join('.', segments));
                    Namespaces.Add(name);
                    if (next < t.Count && t[next].Text == "{")
                    {
                        braces.Push(name);
                        i = next + 1;
                    }
                    else
                    {
                        fileScoped = name;
                        i = next;
                    }
                    continue;
                }
                if (AtNamespaceLevel() && TryUsing(t, i, Current(), out var directive, out var after))
                {
                    Usings.Add(directive);
                    i = after;
                    continue;
                }
                if (AtNamespaceLevel() && token.Text is "class" or "struct" or "interface" or "enum" or "record" or "delegate")
                {
                    var declared = DeclaredName(t, i);
                    if (declared is not null)
                    {
                        Types.Add((Current(), declared));
                    }
                }
                if (token.Text == "global" && i + 2 < t.Count && t[i + 1].Text == "::" && t[i + 2].IsName)
                {
                    var (segments, next) = Dotted(t, i + 2);
                    Names.Add(new Name(Current(), segments, FromGlobal: true, token.Line));
                    i = next;
                    continue;
                }
                var startsName = !Keywords.Contains(token.Text) && (i == 0 || t[i - 1].Text is not "." and not "::");
                if (startsName)
                {
                    var (segments, next) = Dotted(t, i);
                    Names.Add(new Name(Current(), segments, FromGlobal: false, token.Line));
                    i = next;
                    continue;
                }
                i++;
            }
            if (Namespaces.Count == 0)
            {
                // Names of a file in the global namespace belong to no namespace under any prefix.
                Names.Clear();
            }
        }

        /// <summary>Reads <c>[global] using [static] [Alias =] A.B.C;</c>; a using statement is left alone.</summary>
        private static bool TryUsing(List<Token> t, int i, string context, out UsingDirective directive, out int after)
        {
            directive = null!;
            after = i;
            var global = t[i].Text == "global" && i + 1 < t.Count && t[i + 1].Text == "using";
            var at = global ? i + 1 : i;
            if (t[at].Text != "using" || at + 1 >= t.Count)
            {
                return false;
            }
            var start = at + 1;
            if (t[start].Text == "static")
            {
                start++;
            }
            else if (start + 1 < t.Count && t[start].IsName && t[start + 1].Text == "=")
            {
                start += 2;
            }
            if (start >= t.Count || !t[start].IsName)
            {
                return false;
            }
            if (t[start].Text == "global" && start + 2 < t.Count && t[start + 1].Text == "::")
            {
                start += 2;
            }
            var (segments, next) = Dotted(t, start);
            // Generic arguments of an alias's target (using Map = Dictionary<A, B>;) end at the semicolon.
            var end = next;
            while (end < t.Count && t[end].Text != ";" && t[end].Text != "{")
            {
                end++;
            }
            if (end >= t.Count || t[end].Text != ";" || (end != next && t[next].Text != "<"))
            {
                return false;
            }
            var text = string.Join(' ', t.Skip(i).Take(end - i + 1).Select(x => x.Text)).Replace(" . ", ".", StringComparison.Ordinal)
                .Replace(" ;", ";", StringComparison.Ordinal).Replace(" :: ", "::", StringComparison.Ordinal);
            directive = new UsingDirective(global ? string.Empty : context, segments, global, t[i].Line, text);
            after = end + 1;
            return true;
        }

        /// <summary>The name a type declaration at <paramref name="i"/> declares, or null for a keyword used otherwise (a <c>class</c> constraint).</summary>
        private static string? DeclaredName(List<Token> t, int i)
        {
            var at = i + 1;
            if (t[i].Text == "record" && at < t.Count && t[at].Text is "struct" or "class")
            {
                at++;
            }
            if (t[i].Text == "delegate")
            {
                // delegate ReturnType Name(...) or Name<T>(...): the name stands before the bracket.
                for (var j = at; j + 1 < t.Count && t[j].Text != ";"; j++)
                {
                    if (t[j].IsName && t[j + 1].Text is "(" or "<")
                    {
                        return t[j].Text;
                    }
                }
                return null;
            }
            return at < t.Count && t[at].IsName && !Keywords.Contains(t[at].Text) ? t[at].Text : null;
        }

        private static (string[] Segments, int Next) Dotted(List<Token> t, int i)
        {
            var segments = new List<string> { t[i].Text };
            var next = i + 1;
            while (next + 1 < t.Count && t[next].Text == "." && t[next + 1].IsName)
            {
                segments.Add(t[next + 1].Text);
                next += 2;
            }
            return ([.. segments], next);
        }

        private static string Join(string outer, string inner) => outer.Length == 0 ? inner : outer + "." + inner;
    }

    /// <summary>Splits C# into names and punctuation, dropping comments, literals and preprocessor lines.</summary>
    private static class Lexer
    {
        /// <summary>Reads code up to the end, or in an interpolation hole up to its closing brace.</summary>
        public static void Code(string s, ref int i, ref int line, List<Token> tokens, bool inHole)
        {
            var depth = 0;
            var lineStart = true;
            while (i < s.Length)
            {
                var c = s[i];
                if (c == '\n')
                {
                    line++;
                    i++;
                    lineStart = true;
                    continue;
                }
                if (char.IsWhiteSpace(c))
                {
                    i++;
                    continue;
                }
                if (c == '#' && lineStart && !inHole)
                {
                    while (i < s.Length && s[i] != '\n')
                    {
                        i++;
                    }
                    continue;
                }
                lineStart = false;
                if (c == '/' && At(s, i + 1) == '/')
                {
                    while (i < s.Length && s[i] != '\n')
                    {
                        i++;
                    }
                    continue;
                }
                if (c == '/' && At(s, i + 1) == '*')
                {
                    i += 2;
                    while (i < s.Length && !(s[i] == '*' && At(s, i + 1) == '/'))
                    {
                        line += s[i] == '\n' ? 1 : 0;
                        i++;
                    }
                    i += 2;
                    continue;
                }
                if (c is '"' or '$' or '@' && StringStart(s, i) is var (dollars, verbatim, quotes, length) && length > 0)
                {
                    i += length;
                    StringBody(s, ref i, ref line, tokens, dollars, verbatim, quotes);
                    continue;
                }
                if (c == '\'')
                {
                    i++;
                    while (i < s.Length && s[i] != '\'' && s[i] != '\n')
                    {
                        i += s[i] == '\\' ? 2 : 1;
                    }
                    i++;
                    continue;
                }
                if (c == '@' || c == '_' || char.IsLetter(c))
                {
                    var start = c == '@' ? i + 1 : i;
                    i = start;
                    while (i < s.Length && (s[i] == '_' || char.IsLetterOrDigit(s[i])))
                    {
                        i++;
                    }
                    tokens.Add(new Token(true, s[start..i], line));
                    continue;
                }
                if (char.IsDigit(c))
                {
                    while (i < s.Length && (char.IsLetterOrDigit(s[i]) || s[i] == '_' || (s[i] == '.' && char.IsDigit(At(s, i + 1)))))
                    {
                        i++;
                    }
                    tokens.Add(new Token(false, "0", line));
                    continue;
                }
                if (c == ':' && At(s, i + 1) == ':')
                {
                    tokens.Add(new Token(false, "::", line));
                    i += 2;
                    continue;
                }
                if (inHole)
                {
                    if (c == '{')
                    {
                        depth++;
                    }
                    else if (c == '}' && depth-- == 0)
                    {
                        i++;
                        return;
                    }
                }
                tokens.Add(new Token(false, c.ToString(), line));
                i++;
            }
        }

        private static char At(string s, int i) => i < s.Length ? s[i] : '\0';

        /// <summary>The prefix of a string literal at <paramref name="i"/>: its dollars, whether verbatim, its opening quotes and the prefix's length (0 when none starts here).</summary>
        private static (int Dollars, bool Verbatim, int Quotes, int Length) StringStart(string s, int i)
        {
            var j = i;
            var dollars = 0;
            var verbatim = false;
            while (j < s.Length && (s[j] == '$' || s[j] == '@'))
            {
                dollars += s[j] == '$' ? 1 : 0;
                verbatim |= s[j] == '@';
                j++;
            }
            if (At(s, j) != '"' || (verbatim && j - i - dollars > 1))
            {
                return default;
            }
            var quotes = 0;
            while (At(s, j + quotes) == '"')
            {
                quotes++;
            }
            // "" is an empty string, """ or more opens a raw one.
            quotes = quotes >= 3 ? quotes : 1;
            return (dollars, verbatim, quotes, j - i + quotes);
        }

        private static void StringBody(string s, ref int i, ref int line, List<Token> tokens, int dollars, bool verbatim, int quotes)
        {
            while (i < s.Length)
            {
                var c = s[i];
                if (c == '\n')
                {
                    line++;
                    if (quotes == 1 && !verbatim)
                    {
                        // An unclosed regular string ends at its line.
                        i++;
                        return;
                    }
                }
                if (quotes > 1)
                {
                    // Raw: ends at as many quotes as opened it; its holes are read as text.
                    if (c == '"' && Run(s, i, '"') >= quotes)
                    {
                        i += Run(s, i, '"');
                        return;
                    }
                    i++;
                    continue;
                }
                if (c == '\\' && !verbatim)
                {
                    i += 2;
                    continue;
                }
                if (c == '"')
                {
                    if (verbatim && At(s, i + 1) == '"')
                    {
                        i += 2;
                        continue;
                    }
                    i++;
                    return;
                }
                if (dollars > 0 && c == '{')
                {
                    if (At(s, i + 1) == '{')
                    {
                        i += 2;
                        continue;
                    }
                    i++;
                    Code(s, ref i, ref line, tokens, inHole: true);
                    continue;
                }
                i++;
            }
        }

        private static int Run(string s, int i, char c)
        {
            var n = 0;
            while (At(s, i + n) == c)
            {
                n++;
            }
            return n;
        }
    }
}
