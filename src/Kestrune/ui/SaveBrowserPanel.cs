using System.Numerics;
using Kestrune.WorldGen;

namespace Kestrune;

/// <summary>
/// The list of saves opened from the pause menu: every save in the data folder with its name,
/// game day and time and when it was written, newest first, to load or delete (after asking),
/// and a new game under a name the player types, in the authored meadow or in a world generated
/// from a seed (typed, or drawn when left empty). A save that cannot be read is listed and
/// refused with the reason; the game being played goes on untouched. Deleting only removes the
/// file: the game in memory, even the one deleted, keeps running and can be saved again.
/// </summary>
public class SaveBrowserPanel : UIPanel
{
    public RectTransform? list_content;
    public ObjectTemplate? row_template;
    public float row_height = 92f;
    public Text? message_text;
    public Button? back_button;
    public Button? new_button;

    public UIPanel? confirm_panel;
    public Text? confirm_text;
    public Button? confirm_yes;
    public Button? confirm_no;

    public UIPanel? name_panel;
    public NameField? name_field;
    public Text? name_problem;
    public Button? name_ok;
    public Button? name_cancel;

    public Button? meadow_button;
    public Button? generated_button;
    /// <summary>The seed's label, field and hint, shown only while a generated world is chosen.</summary>
    public SceneObject? seed_row;
    public NameField? seed_field;
    /// <summary>The keys shown over the name box when a field is chosen from a pad or a touch screen.</summary>
    public OnScreenKeyboard? keyboard;
    public Color chosen_color = new(0.306f, 0.490f, 0.282f);
    public Color other_color = new(0.227f, 0.173f, 0.125f);

    /// <summary>The scene a new game in the meadow starts in, and the one that generates a world from the save's seed.</summary>
    public string authored_scene = "Meadow";
    public string generated_scene = WorldGenerator.world_scene;

    /// <summary>Whether the new game asked for is a generated world rather than the meadow.</summary>
    public bool generated_world { get; private set; }

    private readonly List<SceneObject> rows = new();

    /// <summary>The saves as listed now, top first.</summary>
    public List<SaveEntry> entries { get; private set; } = new();

    public string? pending_delete { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        back_button?.onClick.Add(() => Hide(false));
        new_button?.onClick.Add(AskNewGame);
        confirm_yes?.onClick.Add(ConfirmDelete);
        confirm_no?.onClick.Add(CancelDelete);
        name_ok?.onClick.Add(ConfirmNewGame);
        name_cancel?.onClick.Add(() => name_panel?.Hide(false));
        meadow_button?.onClick.Add(() => ChooseWorld(false));
        generated_button?.onClick.Add(() => ChooseWorld(true));
        if (Alive(name_field) && name_field!.GetComponent<Button>() is Button nameBox)
            nameBox.onClick.Add(() => EditField(name_field));
        if (Alive(seed_field) && seed_field!.GetComponent<Button>() is Button seedBox)
            seedBox.onClick.Add(() => EditField(seed_field));
        // The keys belong to the box: they go with it however it closes.
        name_panel?.onHide.Add(() => keyboard?.Hide(true));
    }

    protected override void Update()
    {
        base.Update();
        if (name_panel == null || !name_panel.IsVisible())
            return;
        if (Input.GetKeyDown(Key.Return))
            ConfirmNewGame();
        else if (Input.GetKeyDown(Key.Tab) && generated_world)
            TypeInto(seed_field != null && seed_field.typing ? name_field : seed_field);
    }

    public void Open()
    {
        SetMessage("");
        Show(false);
        Rebuild();
    }

    public override void Hide(bool instant = false)
    {
        confirm_panel?.Hide(true);
        name_panel?.Hide(true);
        base.Hide(instant);
    }

    /// <summary>Closes the topmost of its own windows (the question, the on-screen keys, the name box, then itself); false when nothing was open.</summary>
    public bool CloseTop()
    {
        if (Alive(keyboard) && keyboard!.IsVisible())
            keyboard.Close(false);
        else if (confirm_panel != null && confirm_panel.IsVisible())
            confirm_panel.Hide(false);
        else if (name_panel != null && name_panel.IsVisible())
            name_panel.Hide(false);
        else if (visible)
            Hide(false);
        else
            return false;
        return true;
    }

    /// <summary>Reads the data folder again and lays out one row per save.</summary>
    public void Rebuild()
    {
        foreach (var r in rows)
            SceneObject.Destroy(r);
        rows.Clear();
        entries = SaveCatalog.List();
        if (entries.Count == 0)
            SetMessage("No saved games yet");
        if (row_template == null || !Alive(list_content))
            return;
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var row = Templates.Instantiate(row_template, list_content!.transform);
            rows.Add(row);
            if (row.GetComponent<RectTransform>() is RectTransform rt)
                rt.anchored_position = new Vector2(rt.anchored_position.X, i * row_height);
            SetRowText(row, "Name", entry.name + (entry.name == PlayerData.GetFileLoaded() ? "  (playing)" : ""));
            SetRowText(row, "Info", SaveCatalog.Describe(entry));
            RowButton(row, "Load")?.onClick.Add(() => LoadSave(entry.name));
            RowButton(row, "Delete")?.onClick.Add(() => AskDelete(entry.name));
        }
        list_content!.size_delta = new Vector2(list_content.size_delta.X, entries.Count * row_height);
    }

    public IReadOnlyList<SceneObject> GetRows() => rows;

    /// <summary>Loads the save unless it cannot be read, when it says why and the game goes on.</summary>
    public void LoadSave(string name)
    {
        if (!SaveSystem.DoesFileExist(name))
        {
            SetMessage("\"" + name + "\" is no longer there. The game goes on.");
            Rebuild();
            return;
        }
        if (MenuRoutines.LoadProblem(name) is string problem)
        {
            SetMessage(problem);
            Rebuild();
            return;
        }
        StartRoutine(MenuRoutines.LoadAfterBlack(name, SetMessage));
    }

    public void AskDelete(string name)
    {
        pending_delete = name;
        if (Alive(confirm_text))
            confirm_text!.text = "Delete the save \"" + name + "\"? This cannot be undone.";
        confirm_panel?.Show(false);
    }

    public void ConfirmDelete()
    {
        if (pending_delete != null)
        {
            SaveSystem.DeleteFile(pending_delete);
            SetMessage(SaveSystem.DoesFileExist(pending_delete) ? "\"" + pending_delete + "\" could not be deleted (see the log)" : "Deleted \"" + pending_delete + "\"");
        }
        pending_delete = null;
        confirm_panel?.Hide(false);
        Rebuild();
    }

    public void CancelDelete()
    {
        pending_delete = null;
        confirm_panel?.Hide(false);
    }

    public void AskNewGame()
    {
        if (!visible)
            Open();
        name_field?.SetValue("");
        seed_field?.SetValue("");
        SetProblem("");
        name_panel?.Show(false);
        ChooseWorld(false);
    }

    /// <summary>The meadow, or a world generated from the seed field; the seed row shows only for the second.</summary>
    public void ChooseWorld(bool generated)
    {
        generated_world = generated;
        if (Alive(meadow_button) && meadow_button!.target_graphic is Graphic m)
            m.color = generated ? other_color : chosen_color;
        if (Alive(generated_button) && generated_button!.target_graphic is Graphic g)
            g.color = generated ? chosen_color : other_color;
        if (SceneObject.Alive(seed_row))
            seed_row!.SetActive(generated);
        TypeInto(name_field);
    }

    /// <summary>
    /// A field chosen: keys type into it, and a player on a pad or a touch screen, who has no
    /// keys, gets the on-screen ones.
    /// </summary>
    public void EditField(NameField? field)
    {
        TypeInto(field);
        if (field != null && Alive(keyboard) && Input.lastDevice is InputDevice.Gamepad or InputDevice.Touch)
            keyboard!.Open(field, name_ok);
    }

    /// <summary>Keys type into this field only, so a name and a seed are never typed at once.</summary>
    public void TypeInto(NameField? field)
    {
        if (Alive(keyboard) && keyboard!.IsVisible())
            keyboard.Retarget(field);
        if (Alive(name_field))
            name_field!.SetTyping(field == name_field);
        if (Alive(seed_field))
            seed_field!.SetTyping(field == seed_field);
    }

    /// <summary>
    /// Starts a new game under the typed name, in the meadow or in the world of the typed seed (a
    /// random one when empty), or shows why the name or the seed cannot be used.
    /// </summary>
    public void ConfirmNewGame()
    {
        string name = name_field?.value ?? "";
        string? problem = SaveCatalog.NameProblem(name);
        int seed = 0;
        if (problem == null && generated_world && !WorldSeed.TryParse(seed_field?.value, out seed))
            problem = WorldSeed.Problem(seed_field?.value);
        SetProblem(problem ?? "");
        if (problem != null)
            return;
        name_panel?.Hide(false);
        StartRoutine(generated_world
            ? MenuRoutines.NewGameAfterBlack(name, generated_scene, seed)
            : MenuRoutines.NewGameAfterBlack(name, authored_scene));
    }

    private void SetMessage(string line)
    {
        if (Alive(message_text))
            message_text!.text = line;
    }

    private void SetProblem(string line)
    {
        if (Alive(name_problem))
            name_problem!.text = line;
    }

    private static void SetRowText(SceneObject row, string child, string value)
    {
        if (row.transform.Find(child)?.sceneObject.GetComponent<Text>() is Text t)
            t.text = value;
    }

    private static Button? RowButton(SceneObject row, string child) => row.transform.Find(child)?.sceneObject.GetComponent<Button>();
}
