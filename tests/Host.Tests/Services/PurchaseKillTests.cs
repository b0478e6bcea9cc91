using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Rook.DevServices.Accounts;
using Rook.Host.Services.Simulated;
using Rook.Host.Tests.Net;
using Rook.TestSupport;

namespace Rook.Host.Tests.Services;

/// <summary>A child player killed at random points between the store's success and the pay service's answer loses no purchase and is granted none twice.</summary>
[Collection(HostStaticsCollection.Name)]
public sealed class PurchaseKillTests : IClassFixture<DevServicesFixture>, IDisposable
{
    private const int Trials = 20;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    private readonly PayEndpoint _pay;
    private readonly TempFolder _root = new("rook-pay-kill");
    private readonly string _settingsFile;

    public PurchaseKillTests(DevServicesFixture services)
    {
        var settings = ServiceRig.AccountSettings(services.Services.Accounts);
        foreach (var (key, value) in ServiceRig.Defaults) settings[key] = value;
        _pay = services.Services.Accounts.Pay;
        _settingsFile = _root.Combine("settings.json");
        File.WriteAllText(_settingsFile, JsonSerializer.Serialize(settings));
        Directory.CreateDirectory(_root.Combine("package"));
    }

    public void Dispose()
    {
        _pay.Mode = AccountServeMode.Normal;
        _root.Dispose();
    }

    [Fact]
    public async Task Every_purchase_is_granted_exactly_once_across_kills_and_restarts()
    {
        // The answer comes a little later, so that kills land before, during and after the verification.
        _pay.Mode = new AccountServeMode { Delay = TimeSpan.FromMilliseconds(60) };
        var random = new Random(19);
        var granted = 0;
        for (var trial = 1; trial <= Trials; trial++)
        {
            granted += await RunChild(trial, killAfter: TimeSpan.FromMilliseconds(random.Next(0, 150)));
        }
        granted += await RunChild(Trials, killAfter: null);

        using var ledger = JsonDocument.Parse(File.ReadAllText(Path.Combine(_root.Combine("data"), SimulatedStoreLedger.FileName)));
        var transactions = ledger.RootElement.EnumerateArray().Select(t => (Id: t.GetProperty("TransactionId").GetString()!, Finished: t.GetProperty("Finished").GetBoolean())).ToArray();
        Assert.Equal(Trials, transactions.Length);
        Assert.All(transactions, t => Assert.True(t.Finished, $"transaction {t.Id} is still open with the store"));
        var grants = _pay.Grants;
        Assert.Equal(transactions.Select(t => t.Id).Order(), grants.Select(g => g.TransactionId).Order());
        // A kill between the durable removal and the grant loses that grant on this side (the pay service has
        // it recorded); a grant twice would show as more grants than purchases.
        Assert.InRange(granted, 1, Trials);
    }

    /// <summary>Runs the child until it bought once more and then <paramref name="killAfter"/> passed (or, without it, until it is done); returns how many grants it reported.</summary>
    private async Task<int> RunChild(int purchases, TimeSpan? killAfter)
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "Rook.PayProbe.dll");
        string[] args = [probe, _root.Combine("package"), _root.Combine("data"), _settingsFile, purchases.ToString(CultureInfo.InvariantCulture)];
        using var child = Process.Start(new ProcessStartInfo("dotnet", args) { RedirectStandardOutput = true, UseShellExecute = false })!;
        var lines = new List<string>();
        try
        {
            while (true)
            {
                var line = await child.StandardOutput.ReadLineAsync().WaitAsync(Patience);
                Assert.NotNull(line);
                lines.Add(line);
                if (line == "done")
                {
                    Assert.Null(killAfter);
                    break;
                }
                if (line == "bought" && killAfter is { } delay)
                {
                    await Task.Delay(delay);
                    break;
                }
            }
        }
        finally
        {
            child.Kill(entireProcessTree: true);
            Assert.True(child.WaitForExit(TimeSpan.FromSeconds(30)), "the killed child did not exit");
        }
        lines.AddRange((await child.StandardOutput.ReadToEndAsync().WaitAsync(Patience)).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        return lines.Count(l => l.StartsWith("granted", StringComparison.Ordinal));
    }
}
