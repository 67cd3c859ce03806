/*
 * Imitates the by-name Java calls of Android sharing and turns them into one call of a share-sheet
 * delegate. A caller makes an Intent, fills it through string-named calls, wraps it with
 * createChooser and passes the result to startActivity on the current activity. The activity
 * unpacks the two nested intents into a ShareContent and runs the delegate before it returns.
 * State lives in the intents and in the activity's list of started ones; the class handles hold
 * none. A name or argument shape outside the emulated set ends in a JavaException.
 */
namespace Duskvane.Game.Sharing;

/// <summary>
/// The desktop's stand-in for the phone platform: the classes
/// "android.content.Intent" and "android.net.Uri" with the fields and methods the
/// game calls, and an activity whose "startActivity" with a chooser hands what
/// the intent carries to the desktop's share sheet. Anything else is a
/// <see cref="JavaException"/> naming what is missing, as on the device.
/// </summary>
public sealed class DesktopJavaBridge : IJavaBridge
{
    public const string IntentClassName = "android.content.Intent";
    public const string UriClassName = "android.net.Uri";
    public const string ActionSend = "android.intent.action.SEND";
    public const string ActionChooser = "android.intent.action.CHOOSER";
    public const string ExtraStream = "android.intent.extra.STREAM";
    public const string ExtraText = "android.intent.extra.TEXT";
    public const string ExtraSubject = "android.intent.extra.SUBJECT";
    public const string ExtraIntent = "android.intent.extra.INTENT";
    public const string ExtraTitle = "android.intent.extra.TITLE";

    /// <summary>
    /// The handles carry no state, so one instance of each serves every lookup.
    /// </summary>
    private readonly IntentClass intents = new();
    private readonly UriClass uris = new();
    /// <summary>
    /// One activity lives as long as the bridge, so its list of started intents grows across
    /// shares.
    /// </summary>
    private readonly Activity activity;

    /// <param name="openSheet">Opens the share sheet for a chooser; throws when it cannot.</param>
    public DesktopJavaBridge(Action<ShareContent> openSheet)
    {
        ArgumentNullException.ThrowIfNull(openSheet);
        activity = new Activity(openSheet);
    }

    /// <summary>Every intent given to "startActivity", in order.</summary>
    public IReadOnlyList<Intent> Started => activity.Started;

    /// <summary>
    /// Names match exactly and by case: "Intent" without its package throws.
    /// </summary>
    public JavaClass FindClass(string className) => className switch
    {
        IntentClassName => intents,
        UriClassName => uris,
        _ => throw new JavaException($"class {className} is not available on the desktop"),
    };

    /// <summary>
    /// Only an empty intent can be built here. A Uri comes from the static "parse" of its class
    /// instead, so asking for one by constructor throws.
    /// </summary>
    public JavaObject NewObject(string className, params object?[] args) => className switch
    {
        IntentClassName when args is null || args.Length == 0 => new Intent(),
        IntentClassName => throw new JavaException($"{IntentClassName} has no constructor with {args.Length} arguments here"),
        _ => throw new JavaException($"class {className} is not available on the desktop"),
    };

    public JavaObject CurrentActivity() => activity;

    /// <summary>An intent: an action, a type and extras; each setter answers the intent itself.</summary>
    public sealed class Intent : JavaObject
    {
        /// <summary>
        /// Keys compare ordinally, and a second "putExtra" with the same key replaces the first
        /// value.
        /// </summary>
        private readonly Dictionary<string, object?> extras = new(StringComparer.Ordinal);

        public override string ClassName => IntentClassName;

        public string? Action { get; private set; }

        public string? Type { get; private set; }

        public IReadOnlyDictionary<string, object?> Extras => extras;

        /// <summary>
        /// Dispatches on the name together with the number and runtime types of the arguments. A
        /// null value matches no type pattern, so "setType" with null throws instead of clearing
        /// the type.
        /// </summary>
        public override object? Call(string method, params object?[] args)
        {
            // A caller that passes a literal null for the params array would otherwise break the
            // Length checks below.
            args ??= [];
            switch (method)
            {
                case "setAction" when args is [string action]:
                    Action = action;
                    return this;
                case "setType" when args is [string type]:
                    Type = type;
                    return this;
                // Only these three value types are accepted as extras; a number, for example, goes
                // to the default branch and throws.
                case "putExtra" when args is [string key, string or Uri or Intent]:
                    extras[key] = args[1];
                    return this;
                case "getAction" when args.Length == 0:
                    return Action;
                case "getType" when args.Length == 0:
                    return Type;
                default:
                    throw Missing(ClassName, method, args);
            }
        }
    }

    /// <summary>A parsed address.</summary>
    public sealed class Uri(string text) : JavaObject
    {
        public override string ClassName => UriClassName;

        public string Text { get; } = text;

        /// <summary>The file path of a "file://" address, else null.</summary>
        public string? FilePath => Text.StartsWith("file://", StringComparison.Ordinal) ? Text["file://".Length..] : null;

        public override object? Call(string method, params object?[] args) => method switch
        {
            "toString" when args is null or { Length: 0 } => Text,
            "getPath" when args is null or { Length: 0 } => FilePath,
            _ => throw Missing(ClassName, method, args ?? []),
        };
    }

    private sealed class IntentClass : JavaClass
    {
        public override string Name => IntentClassName;

        /// <summary>
        /// Maps the Java field name to its value, so "ACTION_SEND" gives
        /// "android.intent.action.SEND". Intents are compared by these values, not by the field
        /// names.
        /// </summary>
        public override object? GetStatic(string field) => field switch
        {
            "ACTION_SEND" => ActionSend,
            "ACTION_CHOOSER" => ActionChooser,
            "EXTRA_STREAM" => ExtraStream,
            "EXTRA_TEXT" => ExtraText,
            "EXTRA_SUBJECT" => ExtraSubject,
            "EXTRA_INTENT" => ExtraIntent,
            "EXTRA_TITLE" => ExtraTitle,
            _ => throw new JavaException($"{Name} has no field {field}"),
        };

        public override object? CallStatic(string method, params object?[] args)
        {
            // The title must be a non-null string and the target an Intent, or the call counts as
            // a missing method.
            if (method == "createChooser" && args is [Intent target, string title])
            {
                // The target is nested by reference, not copied: changes made to it before
                // "startActivity" still reach the sheet.
                var chooser = new Intent();
                chooser.Call("setAction", ActionChooser);
                chooser.Call("putExtra", ExtraIntent, target);
                chooser.Call("putExtra", ExtraTitle, title);
                return chooser;
            }
            throw Missing(Name, method, args ?? []);
        }
    }

    private sealed class UriClass : JavaClass
    {
        public override string Name => UriClassName;

        public override object? GetStatic(string field) => throw new JavaException($"{Name} has no field {field}");

        public override object? CallStatic(string method, params object?[] args) =>
            method == "parse" && args is [string text] ? new Uri(text) : throw Missing(Name, method, args ?? []);
    }

    private sealed class Activity(Action<ShareContent> openSheet) : JavaObject
    {
        public List<Intent> Started { get; } = [];

        public override string ClassName => "android.app.Activity";

        public override object? Call(string method, params object?[] args)
        {
            // Only the form with a single Intent is emulated; after this check the variable intent
            // is set and not null.
            if (method != "startActivity" || args is not [Intent intent])
            {
                throw Missing(ClassName, method, args ?? []);
            }
            // Recorded before the checks below, so a refused intent also stays in the list.
            Started.Add(intent);
            // A bare send intent is refused here even when complete, because only a chooser opens
            // the sheet. A chooser whose target extra is absent or not an Intent fails in the same
            // way.
            if (intent.Action != ActionChooser || intent.Extras.GetValueOrDefault(ExtraIntent) is not Intent target)
            {
                throw new JavaException($"no desktop activity handles the action {intent.Action}");
            }
            if (target.Action != ActionSend)
            {
                throw new JavaException($"the share sheet takes {ActionSend}, not {target.Action}");
            }
            // A stream that is absent or was put as a plain string becomes null here, and the
            // picture path is then null instead of an error at this point.
            var stream = target.Extras.GetValueOrDefault(ExtraStream) as Uri;
            // The title comes from the chooser, everything else from the nested target. Absent
            // texts become empty strings, while the path stays null so that the receiver can tell
            // there is no picture. Whatever the delegate throws passes to the caller of
            // "startActivity".
            openSheet(new ShareContent(
                intent.Extras.GetValueOrDefault(ExtraTitle) as string ?? string.Empty,
                stream?.FilePath,
                target.Extras.GetValueOrDefault(ExtraText) as string ?? string.Empty,
                target.Extras.GetValueOrDefault(ExtraSubject) as string ?? string.Empty,
                target.Type ?? string.Empty));
            // Null plays the part of Java's void, so "startActivity" must be called through the
            // untyped Call; Call<T> would throw on it.
            return null;
        }
    }

    /// <summary>
    /// Lists the .NET type names of the arguments to show which overload was tried, as in
    /// "android.content.Intent has no method setAction(Int32)".
    /// </summary>
    private static JavaException Missing(string className, string method, object?[] args) =>
        new($"{className} has no method {method}({string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"))})");
}

/// <summary>What a chooser offers to share: its title, the picture's path, the text, the subject and the type.</summary>
public sealed record ShareContent(string Title, string? PicturePath, string Text, string Subject, string Type);
