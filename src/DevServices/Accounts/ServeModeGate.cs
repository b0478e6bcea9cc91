namespace Rook.DevServices.Accounts;

/// <summary>One endpoint's current <see cref="AccountServeMode"/> and how many of its forced failures were given; thread-safe.</summary>
internal sealed class ServeModeGate
{
    private readonly object _gate = new();
    private AccountServeMode _mode = AccountServeMode.Normal;
    private int _failuresGiven;

    public AccountServeMode Mode
    {
        get
        {
            lock (_gate) return _mode;
        }
        set
        {
            lock (_gate)
            {
                _mode = value;
                _failuresGiven = 0;
            }
        }
    }

    /// <summary>The mode for this request, and whether it is one of the failures the mode asks for first.</summary>
    public (AccountServeMode Mode, bool ForcedFailure) Take()
    {
        lock (_gate)
        {
            if (_failuresGiven >= _mode.FailTimes) return (_mode, false);
            _failuresGiven++;
            return (_mode, true);
        }
    }
}
