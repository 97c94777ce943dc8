/*
 * Carries out one command-line export or import and turns the outcome into an exit code. Run
 * claims the data folder, then hands over to Export or Import, which open prefs.db themselves and
 * report on standard output when done or on standard error when not. Import keeps a fixed order:
 * check the file, open the store, back up what it holds, replace everything, close. A failure in
 * any step before the replacement returns 1 without reaching ReplaceAll.
 */
using Columna.Platform;

namespace Columna.Persistence;

/// <summary>--export and --import: the save moved to or from a file with no game running on the folder.</summary>
public static class SaveCommands
{
    /// <summary>0 when done; 1 with one line on standard error otherwise.</summary>
    public static int Run(HostOptions options)
    {
        // Its own lines say what happened; the log's would make more than one.
        bool logged = Log.toStderr;
        Log.toStderr = false;
        try
        {
            // Held until the method returns, so the claim covers the whole export or import.
            using var folder = DataFolderLock.Claim(options.dataDir);
            string storePath = Path.Combine(options.dataDir, "prefs.db");
            if (options.exportFile != null) return Export(storePath, options.exportFile);
            return Import(storePath, options.importFile!);
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        finally
        {
            Log.toStderr = logged;
        }
    }

    static int Export(string storePath, string target)
    {
        string path = Directory.Exists(target) ? Path.Combine(target, SaveTransfer.FileName(DateTime.Now)) : target;
        using var store = PrefsStore.Open(storePath);
        try
        {
            SaveTransfer.WriteFile(store, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("columna: the save can't be written to " + path + ": " + e.Message);
            return 1;
        }
        Console.WriteLine("Exported to " + Path.GetFullPath(path));
        return 0;
    }

    static int Import(string storePath, string source)
    {
        // Checked whole before the store is even opened: a refused file changes nothing.
        var contents = SaveTransfer.ReadFile(source, out var problem);
        if (contents == null)
        {
            Console.Error.WriteLine("columna: " + source + " can't be imported: " + problem!.text);
            return 1;
        }
        var store = PrefsStore.Open(storePath);
        if (store.writeError != null)
        {
            store.Close();
            Console.Error.WriteLine("columna: " + source + " can't be imported: the save can't be written (" + store.writeError + ")");
            return 1;
        }
        if (store.Values.Count + store.Boards.Count > 0)
        {
            // Starts as a failure, so an answer that never comes counts as one; the callback sets
            // it to null only when the copy was made. It must have run before why is read, hence
            // the wait and the delivery first.
            string? why = "the store didn't answer in time";
            SaveBackups.Make(store, "import", (_, error) => why = error);
            store.WaitForWriter();
            store.DeliverAnswers();
            if (why != null)
            {
                store.Close();
                Console.Error.WriteLine("columna: " + source + " can't be imported: the current save couldn't be backed up first (" + why + ")");
                return 1;
            }
        }
        store.ReplaceAll(contents.keys, contents.boards);
        // The replacement counts as done only when Close returns true, which is why the store is
        // closed by hand here.
        if (!store.Close())
        {
            Console.Error.WriteLine("columna: " + source + " can't be imported: " + (store.writeError ?? "the save didn't reach the disk"));
            return 1;
        }
        Console.WriteLine("Imported " + Path.GetFullPath(source));
        return 0;
    }
}
