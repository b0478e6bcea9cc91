namespace Rook.EndToEnd.Tests;

/// <summary>A test class on the development game: started before each test, its services stopped after it.</summary>
public abstract class SampleGameTest : IAsyncLifetime
{
    private SampleGame? _game;

    protected SampleGame Game => _game ?? throw new InvalidOperationException("The game starts before each test");

    public Task InitializeAsync()
    {
        _game = SampleGame.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        if (_game != null) await _game.DisposeAsync();
    }
}
