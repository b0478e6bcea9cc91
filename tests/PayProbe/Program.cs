using System.Globalization;
using Rook.Engine;
using Rook.Host;
using Rook.Host.Services;
using Rook.Host.Services.Simulated;

// Usage: Rook.PayProbe PACKAGE_FOLDER DATA_FOLDER SETTINGS_JSON PURCHASES
// A headless player that logs in and buys product 7 until the simulated store holds PURCHASES
// transactions, printing "bought" for each "ok" result and "granted" for each switched-on purchase, then
// "done" once every transaction is finished with the store and none waits for the pay service.
var settings = Settings.Parse(File.ReadAllText(args[2]), args[2]);
var wanted = int.Parse(args[3], CultureInfo.InvariantCulture);
using var player = new Player(new PlayerOptions { PackageFolder = args[0], PersistentDataFolder = args[1], Settings = settings, LogToFile = false });
HostContext.Attach(player);
var store = (SimulatedStore)PhonePlatform.Current.Store;
var manager = new SceneObject(player, "Sdk").AddComponent<SdkManager>();
var loggedIn = false;
var listed = false;
var buying = false;
player.StepFrame(1f / 60f);
manager.Init("s1", "1.0.7");
manager.Login(_ => loggedIn = true);
manager.InitPay(new Dictionary<int, string> { [7] = "gem_0" }, _ => listed = true, "", "", null);
manager.setSwitchPurchase(id => Console.Out.WriteLine("granted " + id));
while (true)
{
    player.StepFrame(1f / 60f);
    Console.Out.Flush();
    var transactions = store.Transactions;
    if (transactions.Count >= wanted && transactions.All(t => t.Finished) && manager.m_dicPayProduct.Count == 0 && loggedIn)
    {
        Console.Out.WriteLine("done");
        return;
    }
    if (listed && loggedIn && !buying && transactions.Count < wanted)
    {
        buying = true;
        manager.payPurchase("7", result =>
        {
            if (result == "ok") Console.Out.WriteLine("bought");
            buying = false;
        });
    }
    Thread.Sleep(5);
}
