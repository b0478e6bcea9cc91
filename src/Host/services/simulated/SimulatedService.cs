using Rook.Engine;

namespace Rook.Host.Services.Simulated;

/// <summary>
/// Base of the simulated services: each option's first value is the setting "platform.SERVICE.OPTION"
/// (e.g. "platform.android.failure"), or its default when the settings have none.
/// </summary>
public abstract class SimulatedService : ISimulatedService
{
    public const string SettingPrefix = "platform.";

    private readonly List<ServiceOption> _options = [];

    protected SimulatedService(PlatformControl control, Settings settings, string name)
    {
        Control = control;
        Settings = settings;
        Name = name;
        control.Add(this);
    }

    public string Name { get; }

    public abstract string Status { get; }

    public IReadOnlyList<ServiceOption> Options => _options;

    protected PlatformControl Control { get; }

    private Settings Settings { get; }

    protected ServiceOption AddOption(string name, string fallback, params string[] choices)
    {
        var option = new ServiceOption(Control, name, Settings.GetString(SettingPrefix + Name + "." + name, fallback), choices);
        _options.Add(option);
        return option;
    }
}
