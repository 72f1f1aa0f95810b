using System.Security.Cryptography;
using System.Text;

namespace Tessel.Update;

/// <summary>
/// Keeps the files an update replaces until the updated game has started once, and puts them back when it did not.
/// Everything lives under ".rollback/APP/" in the persistent directory: copies of the old files, the names of files the update
/// added, the old recorded list, "pending" (the new list's MD5) once the update is in place, "failed" once a start
/// of it failed and "starting" while a start runs (left behind when the app died during it). A list that was rolled back is remembered in
/// ".rollback/APP.refused" and not applied again.
/// </summary>
public sealed class UpdateRollback
{
    readonly string _persistent, _app, _dir;

    /// <summary>The rollback store of <paramref name="app"/> in <paramref name="persistent"/>.</summary>
    public UpdateRollback(string persistent, string app)
    {
        _persistent = persistent;
        _app = app;
        _dir = Path.Combine(persistent, ".rollback", app);
    }

    string Pending => Path.Combine(_dir, "pending");
    string Files => Path.Combine(_dir, "files");
    string Added => Path.Combine(_dir, "added");
    string OldList => Path.Combine(_dir, "list");
    string NoOldList => Path.Combine(_dir, "no-list");
    string Refused => Path.Combine(_persistent, ".rollback", _app + ".refused");
    string Failed => Path.Combine(_dir, "failed");
    string Starting => Path.Combine(_dir, "starting");

    /// <summary>True when a start of the pending update was seen to fail.</summary>
    public bool StartFailed => File.Exists(Failed);

    /// <summary>Notes that a start of the pending update failed.</summary>
    public void MarkStartFailed()
    {
        if (IsPending) SafeFile.WriteAllText(Failed, "");
    }

    /// <summary>True when a start of the pending update began (its entry script ran) and never told how it ended.</summary>
    public bool StartBegan => File.Exists(Starting);

    /// <summary>Notes that a start of the pending update begins; a process that dies before it ends leaves the note.</summary>
    public void MarkStarting()
    {
        if (IsPending) SafeFile.WriteAllText(Starting, "");
    }

    /// <summary>True when an update is in place that has not yet started once.</summary>
    public bool IsPending => File.Exists(Pending);

    /// <summary>The MD5 of a list's text, as recorded.</summary>
    public static string ListHash(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>True when <paramref name="listText"/> is a list that was rolled back before.</summary>
    public bool IsRefused(string listText) => File.Exists(Refused) && File.ReadAllText(Refused).Trim() == ListHash(listText);

    /// <summary>Begins an install: keeps the recorded list unless an earlier update is still waiting to start.</summary>
    public void Begin(string recordedPath)
    {
        // A store without "pending" is what an install killed half-way left: its files are in place whole, so it is dropped.
        if (Directory.Exists(_dir) && !IsPending) Directory.Delete(_dir, recursive: true);
        Directory.CreateDirectory(Files);
        if (File.Exists(OldList) || File.Exists(NoOldList)) return;
        FileFaults.Check("write", OldList);
        if (File.Exists(recordedPath)) File.Copy(recordedPath, OldList);
        else File.WriteAllText(NoOldList, "");
    }

    /// <summary>
    /// Keeps a copy of the installed file at <paramref name="target"/> (listed as <paramref name="listed"/>) before it is
    /// replaced, or notes that the update adds it. The installed file stays where it is until the new one is renamed
    /// over it, so a process killed in between never leaves it missing.
    /// </summary>
    public void Keep(string listed, string target)
    {
        var kept = SafeFile.Under(Files, listed);
        // The oldest version is the one to go back to; a file an earlier pending update added goes away on a rollback.
        if (kept == null || File.Exists(kept) || IsAdded(listed)) return;
        if (File.Exists(target))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
            using var src = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            SafeFile.WriteFrom(kept, src);
        }
        else
        {
            FileFaults.Check("write", Added);
            File.AppendAllText(Added, listed + "\n");
            _added?.Add(listed);
        }
    }

    // The names in "added", read once per install.
    HashSet<string>? _added;

    bool IsAdded(string listed)
    {
        _added ??= File.Exists(Added) ? new HashSet<string>(File.ReadLines(Added), StringComparer.Ordinal) : new HashSet<string>(StringComparer.Ordinal);
        return _added.Contains(listed);
    }

    /// <summary>Marks the update as in place and waiting for its first start.</summary>
    public void Commit(string newListText)
    {
        // A new update gets its own chances to start.
        if (File.Exists(Failed)) File.Delete(Failed);
        if (File.Exists(Starting)) File.Delete(Starting);
        SafeFile.WriteAllText(Pending, ListHash(newListText));
    }

    /// <summary>The updated game started: the kept files are no longer needed.</summary>
    public void Confirm() => Drop();

    // The mark goes first: a process killed while the rest is deleted leaves a store that is no longer pending.
    void Drop()
    {
        if (File.Exists(Pending)) File.Delete(Pending);
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Puts the kept files and list back, remembers the refused list, and clears the store; false when nothing was pending.</summary>
    public bool RollBack(string recordedPath)
    {
        if (!IsPending) return false;
        var refused = File.ReadAllText(Pending).Trim();
        if (File.Exists(Added))
            foreach (var listed in File.ReadAllLines(Added))
                if (SafeFile.Under(_persistent, listed) is { } added && File.Exists(added)) File.Delete(added);
        var root = SafeFile.FullRoot(Files);
        var keptFiles = Directory.Exists(Files) ? Directory.EnumerateFiles(Files, "*", SearchOption.AllDirectories) : [];
        foreach (var kept in keptFiles)
        {
            var rel = Path.GetFullPath(kept).Replace('\\', '/')[(root.Length + 1)..];
            if (SafeFile.Under(_persistent, rel) is not { } target) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Move(kept, target, overwrite: true);
        }
        // A rollback killed after the list went back finds neither note: the list in place is the old one.
        if (File.Exists(OldList)) File.Move(OldList, recordedPath, overwrite: true);
        else if (File.Exists(NoOldList) && File.Exists(recordedPath)) File.Delete(recordedPath);
        SafeFile.WriteAllText(Refused, refused);
        Drop();
        return true;
    }
}
