using Columna.Persistence;
using Columna.Platform;

namespace Columna.Interface;

/// <summary>
/// The options window's save file: Export writes the whole game to a file the desktop's chooser
/// names, Import reads one back after checking all of it, keeps the current save as a backup and
/// starts again from the startup screen. The line under the buttons says what happened.
/// </summary>
public sealed class SaveFileButtons : Behaviour, ILocalize
{
    public Button? buttonExport, buttonImport;
    public Text? exportText, importText, message;
    public MapContext? map;
    Task<FileChoice>? choosing;
    bool exporting;

    public void Setup()
    {
        buttonExport?.onClick.AddListener(OnExport);
        buttonImport?.onClick.AddListener(OnImport);
        LocalizeContent();
    }

    public void LocalizeContent()
    {
        if (exportText != null) exportText.text = Texts.Get("button_export");
        if (importText != null) importText.text = Texts.Get("button_import");
    }


    void Show(string text)
    {
        if (message != null) message.text = text;
    }

    public void OnExport() => Choose(true);

    public void OnImport() => Choose(false);

    void Choose(bool export)
    {
        Services.audio?.Play("Click");
        // One dialog at a time.
        if (choosing != null || Engine.Current is not { } engine) return;
        exporting = export;
        Show(Texts.Get("save_choosing"));
        choosing = engine.fileChooser.Choose(export, Texts.Get(export ? "button_export" : "button_import"), SaveTransfer.FileName(DateText.Now), "*" + SaveTransfer.extension);
    }

    public override void Update(float dt)
    {
        if (choosing is not { IsCompleted: true } task) return;
        choosing = null;
        var choice = task.IsCompletedSuccessfully ? task.Result : new FileChoice(null, task.Exception?.GetBaseException().Message ?? "?");
        if (choice.cancelled) { Show(""); return; }
        if (exporting) Export(choice);
        else Import(choice);
    }

    void Export(FileChoice choice)
    {
        var engine = Engine.Current!;
        if (choice.path == null) { Show(Texts.Get("save_export_failed") + "\n" + choice.problem); return; }
        // The records as they are this moment.
        map?.applicationScript?.SaveOnPauseOrQuit();
        try
        {
            SaveTransfer.WriteFile(engine.prefs, choice.path);
            Log.Info("Save exported to " + choice.path);
            Show(Texts.Get("save_export_done") + "\n" + choice.path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Save not exported to " + choice.path + ": " + e.Message);
            Show(Texts.Get("save_export_failed") + "\n" + e.Message);
        }
    }

    void Import(FileChoice choice)
    {
        var engine = Engine.Current!;
        if (choice.path == null) { Show(Texts.Get("save_import_none") + "\n" + choice.problem); return; }
        var contents = SaveTransfer.ReadFile(choice.path, out var refused);
        if (contents == null)
        {
            Log.Warning("Save " + choice.path + " not imported: " + refused!.text);
            Show(Texts.Get("save_import_refused") + "\n" + Texts.Get(refused.kind switch
            {
                SaveTransfer.Refusal.Unreadable => "save_refused_unreadable",
                SaveTransfer.Refusal.NotASave => "save_refused_not_save",
                SaveTransfer.Refusal.Newer => "save_refused_newer",
                SaveTransfer.Refusal.Damaged => "save_refused_damaged",
                _ => "save_refused_record",
            }));
            return;
        }
        var app = map?.applicationScript;
        // The game as it is now goes into the backup; then this map writes nothing more.
        app?.SaveOnPauseOrQuit();
        app?.StopSaving();
        string from = choice.path;
        SaveBackups.Make(engine.prefs, "import", (_, error) =>
        {
            if (error != null)
            {
                if (app != null && !app.isDestroyed) app.gameIsRunning = true;
                Show(Texts.Get("save_import_refused") + "\n" + error);
                return;
            }
            engine.prefs.ReplaceAll(contents.keys, contents.boards);
            engine.prefs.Flush();
            Log.Info("Save imported from " + from + "; starting again from it");
            // Class-wide records as a new run has them, then the startup screen reads the new save.
            RecordSections.FreshRun();
            SceneManager.LoadScene(Columna.Scenes.SceneList.startup);
        });
    }
}
