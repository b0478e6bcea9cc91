/*
 * Makes a temporary keys folder with the real "keys" command and hands out its paths and the
 * opened KeySet, so that tests sign with keys made the way a user makes them.
 */
using Rook.Packager.Keys;
using Rook.TestSupport;

namespace Rook.Packager.Tests;

/// <summary>One keys folder made by "rook-pack keys", shared by a test class.</summary>
public sealed class KeysFixture : IDisposable
{
    private readonly TempFolder _dir = new("rook-keys");

    public KeysFixture()
    {
        // Must come before KeySet.Open, which reads the files written here.
        PackRun.Ok("keys", "--out", Folder);
        Keys = KeySet.Open(Folder);
    }

    public string Folder => _dir.Combine("keys");

    public KeySet Keys { get; }

    public string VersionPrivate => Path.Combine(Folder, KeySet.VersionPrivateFile);

    public string ScriptPrivate => Path.Combine(Folder, KeySet.ScriptPrivateFile);

    public string VersionPublic => Path.Combine(Folder, KeySet.VersionPublicFile);

    public string ScriptPublic => Path.Combine(Folder, KeySet.ScriptPublicFile);

    public void Dispose() => _dir.Dispose();
}
