namespace Rook.Host.Services.Simulated;

/// <summary>
/// The control surface of the simulated phone platform: each simulated service with the options that
/// choose its outcomes, and the requests waiting for a person or a test to answer them. The developer's
/// overlay lists this; tests answer through it. Main thread only.
/// </summary>
public sealed class PlatformControl
{
    private readonly List<ISimulatedService> _services = [];
    private readonly List<PendingRequest> _pending = [];
    private long _nextId = 1;

    public IReadOnlyList<ISimulatedService> Services => _services;

    /// <summary>The requests not answered yet, oldest first.</summary>
    public IReadOnlyList<PendingRequest> Pending => _pending;

    /// <summary>Grows by one whenever a request is added or answered or an option changes, so a page knows to redraw.</summary>
    public long Version { get; private set; }

    public ISimulatedService Service(string name) =>
        _services.FirstOrDefault(s => s.Name == name) ?? throw new KeyNotFoundException($"No simulated service \"{name}\"");

    /// <summary>The option <paramref name="option"/> of the service <paramref name="service"/>.</summary>
    public ServiceOption Option(string service, string option) =>
        Service(service).Options.FirstOrDefault(o => o.Name == option) ?? throw new KeyNotFoundException($"The simulated service \"{service}\" has no option \"{option}\"");

    /// <summary>Answers the oldest pending request of <paramref name="service"/>; false when it has none.</summary>
    public bool AnswerOldest(string service, string answer)
    {
        var request = _pending.FirstOrDefault(r => r.Service == service);
        if (request == null) return false;
        request.Answer(answer);
        return true;
    }

    internal void Add(ISimulatedService service) => _services.Add(service);

    /// <summary>Lists a request that waits until one of <paramref name="answers"/> is given; <paramref name="onAnswer"/> then gets it.</summary>
    internal PendingRequest Ask(string service, string description, IReadOnlyList<string> answers, Action<string> onAnswer)
    {
        var request = new PendingRequest(this, _nextId++, service, description, answers, onAnswer);
        _pending.Add(request);
        Changed();
        return request;
    }

    internal void Remove(PendingRequest request)
    {
        _pending.Remove(request);
        Changed();
    }

    internal void Changed() => Version++;
}

/// <summary>A simulated platform service as the control surface shows it.</summary>
public interface ISimulatedService
{
    string Name { get; }

    /// <summary>One line on what the service is doing, e.g. counts of calls.</summary>
    string Status { get; }

    IReadOnlyList<ServiceOption> Options { get; }
}

/// <summary>A request of the game to a simulated service that waits for an answer.</summary>
public sealed class PendingRequest
{
    private readonly PlatformControl _control;
    private readonly Action<string> _onAnswer;

    internal PendingRequest(PlatformControl control, long id, string service, string description, IReadOnlyList<string> answers, Action<string> onAnswer)
    {
        _control = control;
        _onAnswer = onAnswer;
        Id = id;
        Service = service;
        Description = description;
        Answers = answers;
    }

    public long Id { get; }

    public string Service { get; }

    public string Description { get; }

    /// <summary>The answers this request accepts.</summary>
    public IReadOnlyList<string> Answers { get; }

    public bool IsAnswered { get; private set; }

    /// <summary>Gives the answer; an answer the request does not accept, or a second answer, throws.</summary>
    public void Answer(string answer)
    {
        if (IsAnswered) throw new InvalidOperationException($"Request {Id} of {Service} is already answered");
        if (!Answers.Contains(answer)) throw new ArgumentException($"Request {Id} of {Service} accepts {string.Join(", ", Answers)}, not \"{answer}\"", nameof(answer));
        IsAnswered = true;
        _control.Remove(this);
        _onAnswer(answer);
    }
}

/// <summary>
/// One setting of a simulated service that a person or a test may change while the game runs. Its
/// first value comes from the player's settings; <see cref="Choices"/> empty means any text.
/// </summary>
public sealed class ServiceOption
{
    private readonly PlatformControl _control;

    internal ServiceOption(PlatformControl control, string name, string value, IReadOnlyList<string> choices)
    {
        _control = control;
        Name = name;
        Choices = choices;
        Value = Check(value);
    }

    public string Name { get; }

    public string Value { get; private set; }

    public IReadOnlyList<string> Choices { get; }

    public void Set(string value)
    {
        Value = Check(value);
        _control.Changed();
    }

    private string Check(string value) =>
        Choices.Count == 0 || Choices.Contains(value)
            ? value
            : throw new ArgumentException($"The option \"{Name}\" takes {string.Join(", ", Choices)}, not \"{value}\"", nameof(value));
}
