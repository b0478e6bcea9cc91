using Rook.Host;

namespace Rook.HostTestSupport;

/// <summary>
/// The base of every test fixture that runs the host: the host's process-wide state starts fresh when
/// the fixture is made and is put back when it is disposed, so no case sees another's scripts, folders,
/// throttle or player. Fixtures built on it belong to a non-parallel test collection.
/// </summary>
public abstract class HostStaticsScope : IDisposable
{
    protected HostStaticsScope() => HostStatics.Reset();

    public virtual void Dispose()
    {
        HostStatics.Reset();
        GC.SuppressFinalize(this);
    }
}
