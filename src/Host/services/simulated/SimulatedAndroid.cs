/*
 * Answers the host's Java bridge calls from delegates and options, with no Java runtime behind
 * them. A caller starts at FindClass and walks handle by handle: the player class gives the
 * activity, then the package manager, the list, its array, and from each entry the application
 * info and package name; the utility class gives the version number directly. Each handle accepts
 * one member and throws for other names. Options are read when a step runs, so a change made
 * during a walk affects only the steps still to come.
 */
using System.Globalization;
using Rook.Engine;

namespace Rook.Host.Services.Simulated;

/// <summary>
/// The Android runtime as far as the host reaches it: the player class with the current activity, the
/// activity's package manager and its installed packages (each with its application info and package
/// name), and the app's utility class answering "GetAndroidVersion". Names and arguments the real
/// runtime would not accept fail as they would there. Options:
/// <list type="bullet">
/// <item>"packages": further installed package names, separated by commas;</item>
/// <item>"listsOwnPackage": "true" (default) lists the app's own package first;</item>
/// <item>"version": the number "GetAndroidVersion" answers (default 34);</item>
/// <item>"failure": "none", "activityMissing", "packageManagerFails", "missingApplicationInfo" (the first
/// package lacks it) or "versionFails".</item>
/// </list>
/// </summary>
public sealed class SimulatedAndroid : SimulatedService, IAndroidBridge
{
    public const string ServiceName = "android";
    /// <summary>
    /// Both names must stay compile-time constants, because FindClass uses them as switch patterns.
    /// </summary>
    private const string PlayerClass = SdkUtil.PlayerClass;
    private const string UtilityClass = SdkAndroidUtils.AndroidUtilClass;

    private readonly IAppPackage _app;
    private readonly ServiceOption _packages;
    private readonly ServiceOption _listsOwn;
    private readonly ServiceOption _version;
    private readonly ServiceOption _failure;

    public SimulatedAndroid(PlatformControl control, Settings settings, IAppPackage app) : base(control, settings, ServiceName)
    {
        _app = app;
        _packages = AddOption("packages", "");
        _listsOwn = AddOption("listsOwnPackage", "true", "true", "false");
        _version = AddOption("version", "34");
        // One option holds the failure, so only one can be active at a time.
        _failure = AddOption("failure", "none", "none", "activityMissing", "packageManagerFails", "missingApplicationInfo", "versionFails");
    }

    /// <summary>Number of class handles asked for.</summary>
    public int ClassLookups { get; private set; }

    public override string Status => $"{ClassLookups} class handles, failure: {_failure.Value}";

    public IJavaClass FindClass(string className)
    {
        // Counted before the name is checked, so a lookup that ends in ClassNotFoundException
        // counts too.
        ClassLookups++;
        return className switch
        {
            PlayerClass => new JavaClass(className, field => field == "currentActivity" ? CurrentActivity() : throw NoField(className, field), NoMethods(className)),
            UtilityClass => new JavaClass(className, field => throw NoField(className, field), (method, args) => method == "GetAndroidVersion" && args.Length == 0 ? AndroidVersion() : throw NoMethod(className, method, args)),
            _ => throw new AndroidBridgeException($"java.lang.ClassNotFoundException: {className}"),
        };
    }

    /// <summary>The installed package names in the order the package manager lists them.</summary>
    public IReadOnlyList<string> InstalledPackages
    {
        get
        {
            // Blank entries are dropped after trimming, so "a, ,b" gives a and b. Duplicates stay.
            var extra = _packages.Value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // The order matters to PackageList, which strips the application info from whichever
            // package is at index 0.
            return _listsOwn.Value == "true" ? [_app.PackageName, .. extra] : extra;
        }
    }

    /// <summary>
    /// A missing activity comes back as null, not as an exception: the class lookup and the field
    /// read both succeed, and the caller has to handle the null.
    /// </summary>
    private object? CurrentActivity() => _failure.Value == "activityMissing"
        ? null
        : new JavaObject("android.app.Activity", field => throw NoField("android.app.Activity", field), (method, args) => method == "getPackageManager" && args.Length == 0 ? PackageManager() : throw NoMethod("android.app.Activity", method, args));

    private JavaObject PackageManager()
    {
        if (_failure.Value == "packageManagerFails") throw new AndroidBridgeException("java.lang.SecurityException: the package manager is not available");
        // The pattern matches exactly one argument, a boxed int 0. Other flags, a long 0 or an
        // extra argument end in NoSuchMethodError.
        return new JavaObject("android.content.pm.PackageManager", field => throw NoField("PackageManager", field), (method, args) =>
            method == "getInstalledPackages" && args is [0] ? PackageList() : throw NoMethod("PackageManager", method, args));
    }

    private JavaObject PackageList()
    {
        var missingInfo = _failure.Value == "missingApplicationInfo";
        // ToArray fixes the entries now, so a list already handed out ignores later option
        // changes. With missingApplicationInfo, entry 0 gets withInfo false and entry 1 gets true;
        // an empty list leaves nothing to fail.
        var packages = InstalledPackages.Select((name, i) => PackageInfo(name, withInfo: !(missingInfo && i == 0))).ToArray();
        return new JavaObject("java.util.List", field => throw NoField("List", field), (method, args) =>
            method == "toArray" && args.Length == 0 ? packages : throw NoMethod("List", method, args));
    }

    private static JavaObject PackageInfo(string packageName, bool withInfo)
    {
        var info = new JavaObject("android.content.pm.ApplicationInfo",
            field => field == "packageName" ? packageName : throw NoField("ApplicationInfo", field), NoMethods("ApplicationInfo"));
        // Without info, reading applicationInfo throws NoSuchFieldError instead of returning null.
        return new JavaObject("android.content.pm.PackageInfo",
            field => field == "applicationInfo" && withInfo ? info : throw NoField("PackageInfo", field), NoMethods("PackageInfo"));
    }

    private int AndroidVersion()
    {
        if (_failure.Value == "versionFails") throw new AndroidBridgeException($"java.lang.RuntimeException: {UtilityClass}.GetAndroidVersion failed");
        // The option takes any text, so it is checked here: "34" gives 34, while "", "14.0" or a
        // number beyond int range throws.
        return int.TryParse(_version.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var version)
            ? version
            : throw new AndroidBridgeException($"java.lang.NumberFormatException: the simulated version \"{_version.Value}\" is not a number");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw inside conditional
    /// and lambda expressions.
    /// </summary>
    private static AndroidBridgeException NoField(string owner, string field) => new($"java.lang.NoSuchFieldError: {owner}.{field}");

    private static AndroidBridgeException NoMethod(string owner, string method, object[] args) =>
        new($"java.lang.NoSuchMethodError: {owner}.{method}({string.Join(", ", args)})");

    /// <summary>
    /// The exception is raised when the returned delegate is called, not while the handle is being
    /// built.
    /// </summary>
    private static Func<string, object[], object?> NoMethods(string owner) => (method, args) => throw NoMethod(owner, method, args);

    private sealed class JavaClass(string name, Func<string, object?> getStatic, Func<string, object[], object?> callStatic) : IJavaClass
    {
        public object? GetStatic(string field) => getStatic(field);

        public object? CallStatic(string method, params object[] args) => callStatic(method, args);

        public override string ToString() => name;
    }

    private sealed class JavaObject(string type, Func<string, object?> get, Func<string, object[], object?> call) : IJavaObject
    {
        public object? Get(string field) => get(field);

        public object? Call(string method, params object[] args) => call(method, args);

        public override string ToString() => type;
    }
}
