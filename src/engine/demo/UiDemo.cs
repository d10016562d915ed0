/*
 * Builds a whole demo screen in code: Awake makes the camera and a canvas, then one Build method
 * per area adds its elements under the canvas root. Controls are wired with listeners as they are
 * made, and most of these report through Say, which writes to the status line. Start then launches
 * a routine that changes the figure's move every four seconds, sharing NextMove and its index with
 * the button. Place turns left, width, top and height into parent-relative rectangles throughout.
 */
using System.Collections;
using System.Numerics;
using Bumbalo.Engine.Animation;
using Bumbalo.Engine.Routines;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Engine.Ui.Layout;
using Bumbalo.Engine.Ui.Render;
using Bumbalo.Engine.Ui.Tweening;

namespace Bumbalo.Engine.Demo;

/// <summary>
/// A scene that shows every UI element at work: texts in three languages, buttons (one
/// disabled), a toggle that switches the camera's effects, a slider driving a bar, a clipped
/// list that scrolls when dragged with its scroll bar, a figure moved by its animator, a
/// colour tween and a rotated element. Built when the component comes alive.
/// </summary>
public sealed class UiDemo : Component
{
    /// <summary>
    /// The three texts carry umlauts, ß, accents, ligature œ, dashes and several quote styles, so a
    /// glyph missing from the font shows at once.
    /// </summary>
    public const string German = "Deutsch: Grüß dich! Heute üben wir Rhythmen – „Trommeln macht Spaß“ … Schöne Übung, großartig! Ä Ö Ü ä ö ü ß";
    public const string French = "Français : « Très bien ! » L’élève joue du tambour près de la fenêtre. Ça, c’est génial – où est Noël ? Cœur, château, maïs.";
    public const string English = "English: Hello! Let's play the drums together.";

    /// <summary>
    /// Each name must equal a state added in BuildFigure, as NextMove hands it to Play. "Talk" is
    /// left out because it is started by a trigger and leads back to "Idle".
    /// </summary>
    private static readonly string[] Moves = ["Idle", "Sway", "Walk", "Jump", "Spin"];
    /// <summary>
    /// Index into Moves of the last move chosen; 0 agrees with the "Idle" label shown at the start.
    /// </summary>
    private int _move;

    /// <summary>
    /// These properties are null until Awake has run, and are filled by the Build methods.
    /// </summary>
    public Camera? Camera { get; private set; }
    public Text? Status { get; private set; }
    public Button? CountButton { get; private set; }
    public Button? LockedButton { get; private set; }
    public Toggle? EffectsToggle { get; private set; }
    public Slider? Slider { get; private set; }
    public UiRect? SliderBar { get; private set; }
    public ScrollView? List { get; private set; }
    public Scrollbar? ListScrollbar { get; private set; }
    public Animator? Figure { get; private set; }
    public int Clicks { get; private set; }

    /// <summary>Makes the demo scene's root object.</summary>
    public static UiDemo Build(Scene.Scene scene) => scene.CreateObject("UI Demo").AddComponent<UiDemo>();

    /// <summary>
    /// The canvas must exist before the builders that hang their elements on its root. BuildStatus
    /// comes last, so Status is null while the others run; Say allows for that.
    /// </summary>
    protected internal override void Awake()
    {
        BuildCamera();
        var canvas = UiFactory.Canvas(Scene, "Demo Canvas");
        var root = canvas.GameObject;
        BuildTitle(root);
        BuildLanguages(root);
        BuildPictures(root);
        BuildButtons(root);
        BuildSlider(root);
        BuildList(root);
        BuildFigure(root);
        BuildStatus(root);
    }

    /// <summary>
    /// Waits for Start because the routine uses the figure and label that Awake makes.
    /// </summary>
    protected internal override void Start() => StartRoutine(CycleMoves());

    private void BuildCamera()
    {
        var obj = Scene.CreateObject("Main Camera");
        Camera = obj.AddComponent<Camera>();
        Camera.IsMain = true;
        Camera.ClearColor = new Rgba(0.98f, 0.95f, 0.88f);
        // The effects sit on the camera's own object because SetEffects searches only there.
        obj.AddComponent<ColorGradingEffect>();
        obj.AddComponent<VignetteEffect>().Intensity = 0.35f;
    }

    private static void BuildTitle(GameObject root)
    {
        var title = UiFactory.Text(root, "Title", "Bumbalo – Bausteine der Oberfläche", 64, new Rgba(0.15f, 0.2f, 0.35f), TextAnchor.MiddleCenter);
        title.Style = FontStyle.Bold;
        Place(title.Rect, 0, 1920, 30, 90);
        // A colour that glides back and forth for ever.
        var dot = UiFactory.Image(root, "Tween Dot", new Rgba(0.9f, 0.4f, 0.2f), 30);
        Place(dot.Rect, 120, 60, 45, 60);
        Pulse(dot, new Rgba(0.9f, 0.4f, 0.2f), new Rgba(0.2f, 0.5f, 0.95f));
    }

    /// <summary>
    /// Each run lasts 1.5 seconds and on completion starts the next with the colours swapped, so a
    /// full round trip takes 3 seconds. The tween only computes colours; OnUpdate is what puts them
    /// on the dot.
    /// </summary>
    private static void Pulse(Image dot, Rgba from, Rgba to) =>
        TweenRunner.Of(dot.Scene).Color(dot.GameObject, from, to, 1.5f).SetEase(Ease.InOutQuad)
            .OnUpdate(c => dot.Color = c)
            .OnComplete(() => Pulse(dot, to, from));

    private static void BuildLanguages(GameObject root)
    {
        var card = UiFactory.Image(root, "Languages", Rgba.White, 20);
        // Height 0 makes Place pin the top edge only; the fitter added below supplies the height
        // from the texts.
        Place(card.Rect, 60, 820, 150, 0);
        var column = card.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = Padding.All(24);
        column.Spacing = 18;
        // The texts keep their preferred heights instead of sharing out spare room. The card then
        // needs 84 units (two paddings of 24, two gaps of 18) plus the three text heights.
        column.ChildForceExpandHeight = false;
        card.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var ink = new Rgba(0.1f, 0.1f, 0.15f);
        UiFactory.Text(card.GameObject, "German", German, 38, ink);
        UiFactory.Text(card.GameObject, "French", French, 38, ink);
        UiFactory.Text(card.GameObject, "English", English, 38, ink);
    }

    /// <summary>Pictures from the content folder: flags as images kept in proportion, a star as a raw picture.</summary>
    private static void BuildPictures(GameObject root)
    {
        var row = UiFactory.Element(root, "Pictures");
        Place(row, 60, 820, 460, 130);
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 30;
        // Children keep their preferred widths: three flags of 190, a star of 130 and three gaps
        // of 30 make 790 of the row's 820.
        layout.ChildForceExpandWidth = false;
        foreach (var flag in new[] { "flag_de", "flag_en", "flag_fr" })
        {
            var image = row.GameObject.CreateChild(flag).AddComponent<Image>();
            image.PictureName = "data/pictures/ui/" + flag;
            image.PreserveAspect = true;
            image.GameObject.AddComponent<LayoutElement>().PreferredWidth = 190;
        }
        var star = row.GameObject.CreateChild("Star").AddComponent<RawImage>();
        star.PictureName = "data/pictures/ui/star_gold";
        star.GameObject.AddComponent<LayoutElement>().PreferredWidth = 130;
        var spin = star.GameObject.AddComponent<Animator>();
        spin.AddState("Spin", FigureMotion.Spin(45));
    }

    private void BuildButtons(GameObject root)
    {
        var row = UiFactory.Element(root, "Buttons");
        Place(row, 60, 820, 620, 90);
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 20;
        layout.ChildForceExpandWidth = true;
        CountButton = UiFactory.Button(row.GameObject, "Count Button", "Klick mich");
        // The counter is raised before the text is made, so the first click reports 1.
        CountButton.OnClick.AddListener(() => Say($"Geklickt: {++Clicks}×"));
        LockedButton = UiFactory.Button(row.GameObject, "Locked Button", "Gesperrt");
        LockedButton.Interactable = false;
        // The listener is there to be seen if it ever runs: a click that got through the disabled
        // state would show in the status line.
        LockedButton.OnClick.AddListener(() => Say("Das darf nicht passieren!"));
        EffectsToggle = UiFactory.Toggle(row.GameObject, "Effects Toggle", "Effekte");
        // Set before the listener is added, so this first value does not run SetEffects.
        EffectsToggle.IsOn = true;
        EffectsToggle.OnValueChanged.AddListener(SetEffects);
    }

    /// <summary>
    /// Switches every PostEffect on the camera's object together; an effect added there later
    /// follows the toggle without a change here.
    /// </summary>
    private void SetEffects(bool on)
    {
        if (Camera == null) return;
        foreach (var effect in Camera.GameObject.GetComponents<PostEffect>()) effect.Enabled = on;
        Say(on ? "Effekte an" : "Effekte aus");
    }

    private void BuildSlider(GameObject root)
    {
        var card = UiFactory.Image(root, "Slider Card", Rgba.White, 20);
        Place(card.Rect, 60, 820, 740, 230);
        var label = UiFactory.Text(card.GameObject, "Slider Label", "Lautstärke: 50 %", 36, Rgba.Black);
        // Positions are now relative to the card, not the screen: inset 30 and width 760 leave 30
        // free on the right of its 820.
        Place(label.Rect, 30, 760, 20, 50);
        Slider = UiFactory.Slider(card.GameObject, "Slider");
        Place(Slider.Rect, 30, 760, 80, 50);
        var barBack = UiFactory.Image(card.GameObject, "Bar Back", UiFactory.TrackColor, 14);
        Place(barBack.Rect, 30, 760, 160, 40);
        var bar = UiFactory.Image(barBack.GameObject, "Bar", new Rgba(0.95f, 0.65f, 0.15f), 14);
        SliderBar = bar.Rect;
        // Treats v as a fraction from 0 to 1: 0.25 gives "25 %" and a bar 190 units wide in the
        // 760-unit track.
        Slider.OnValueChanged.AddListener(v =>
        {
            label.Content = $"Lautstärke: {MathF.Round(v * 100)} %";
            SetBar(bar.Rect, v);
        });
        Slider.Value = 0.5f;
        // Sets the bar directly, so it starts half full whether or not assigning Value raised the
        // listener.
        SetBar(bar.Rect, 0.5f);
    }

    /// <summary>
    /// The anchors are fractions of the parent, so the bar's width follows the value with no need
    /// to know the track's size. SizeDelta and position must be zero, or they would add a fixed
    /// amount to that stretch.
    /// </summary>
    private static void SetBar(UiRect bar, float value)
    {
        bar.AnchorMin = Vector2.Zero;
        bar.AnchorMax = new Vector2(value, 1);
        bar.SizeDelta = Vector2.Zero;
        bar.AnchoredPosition = Vector2.Zero;
    }

    private void BuildList(GameObject root)
    {
        List = UiFactory.ScrollView(root, "Task List");
        Place(List.Rect, 940, 520, 150, 820);
        for (int i = 1; i <= 40; i++)
        {
            // The click handler needs a copy of its own: all lambdas would share i, which is 41
            // once the loop ends.
            int n = i;
            // The letter wraps after 26 entries: 1 gives A, 26 gives Z, 27 gives A again and 40
            // gives N.
            var entry = UiFactory.Button(List.Content!.GameObject, $"Entry {n}", $"Aufgabe {n}: Übung „{(char)('A' + (n - 1) % 26)}“", 34);
            // Forty entries of 76 need at least 3040 units, far more than the 820 of the view, so
            // there is always something to scroll.
            entry.GameObject.AddComponent<LayoutElement>().PreferredHeight = 76;
            // Colours every second entry; the cast requires the button's target graphic to be an
            // Image.
            if (n % 2 == 0) ((Image)entry.TargetGraphic!).Color = new Rgba(0.25f, 0.62f, 0.55f);
            entry.OnClick.AddListener(() => Say($"Aufgabe {n} gewählt"));
        }
        ListScrollbar = UiFactory.VerticalScrollbar(root, "List Scrollbar");
        // The scroll bar is a sibling of the list, not a child, so its place is worked out by
        // hand: the list ends at 940 + 520 = 1460, and 15 units of gap give 1475.
        Place(ListScrollbar.Rect, 1475, 32, 150, 820);
        List.VerticalScrollbar = ListScrollbar;
    }

    private void BuildFigure(GameObject root)
    {
        var stage = UiFactory.Image(root, "Figure Stage", new Rgba(0.85f, 0.93f, 0.85f), 24);
        Place(stage.Rect, 1540, 330, 150, 420);
        var body = UiFactory.Image(stage.GameObject, "Figure", new Rgba(0.55f, 0.4f, 0.3f), 80);
        body.Rect.SizeDelta = new Vector2(160, 170);
        // A pivot at the bottom centre makes rotation and scaling act about the feet. It is set
        // before the inset call, which places the rectangle with the pivot it finds.
        body.Rect.Pivot = new Vector2(0.5f, 0);
        body.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Bottom, 60, 170);
        // The eyes are children of the body and the pupils children of the eyes, so the animator
        // has to move only the body.
        foreach (float x in new[] { -35f, 35f })
        {
            var eye = UiFactory.Image(body.GameObject, "Eye", Rgba.White, 16);
            eye.Rect.SizeDelta = new Vector2(32, 32);
            eye.Rect.AnchoredPosition = new Vector2(x, 30);
            var pupil = UiFactory.Image(eye.GameObject, "Pupil", Rgba.Black, 8);
            pupil.Rect.SizeDelta = new Vector2(16, 16);
        }
        var name = UiFactory.Text(stage.GameObject, "Move Name", "", 34, Rgba.Black, TextAnchor.MiddleCenter);
        Place(name.Rect, 0, 330, 20, 50);
        Figure = body.GameObject.AddComponent<Animator>();
        Figure.AddState("Idle", FigureMotion.Bob(12, 1.6f));
        Figure.AddState("Sway", FigureMotion.Sway(10, 1.8f));
        Figure.AddState("Walk", FigureMotion.Walk());
        Figure.AddState("Jump", FigureMotion.Jump(90, 0.9f));
        Figure.AddState("Spin", FigureMotion.Spin(240));
        // Runs for 1.5 seconds and then goes to "Idle". It touches neither _move nor the label, so
        // the next change carries on from the stored index.
        Figure.AddState("Talk", FigureMotion.Pulse(), duration: 1.5f, next: "Idle");
        var next = UiFactory.Button(root, "Next Move", "Nächste Bewegung", 32);
        Place(next.Rect, 1540, 330, 590, 80);
        // Uses the same index as the routine, so a click moves the sequence on but does not
        // restart the four-second wait.
        next.OnClick.AddListener(() => NextMove(name));
        var talk = UiFactory.Button(root, "Talk", "Sprechen", 32);
        Place(talk.Rect, 1540, 330, 690, 80);
        talk.OnClick.AddListener(() => Figure.SetTrigger("Talk"));
        // A rotated label: rotation about the viewing axis.
        var tilted = UiFactory.Text(root, "Tilted", "Drehung!", 44, new Rgba(0.7f, 0.2f, 0.4f), TextAnchor.MiddleCenter);
        Place(tilted.Rect, 1560, 290, 820, 80);
        tilted.Rect.Rotation = 12;
        name.Content = "Idle";
        // Kept in a field because CycleMoves, unlike the click handler, cannot capture the local.
        _moveName = name;
    }

    private Text? _moveName;

    /// <summary>
    /// Steps on and wraps round: after index 4 ("Spin"), (4 + 1) % 5 gives 0 ("Idle"). Animator and
    /// label are changed together so that they name the same move.
    /// </summary>
    private void NextMove(Text name)
    {
        _move = (_move + 1) % Moves.Length;
        Figure?.Play(Moves[_move]);
        name.Content = Moves[_move];
    }

    private IEnumerator CycleMoves()
    {
        while (true)
        {
            // Waiting comes first, so "Idle" stays for four seconds before the first change. The
            // yield also gives control back to the scene; without it the endless loop would never
            // return.
            yield return new WaitForSeconds(4);
            if (_moveName != null) NextMove(_moveName);
        }
    }

    private void BuildStatus(GameObject root)
    {
        Status = UiFactory.Text(root, "Status", "Bereit. Ziehe die Liste, bewege den Regler!", 36, new Rgba(0.2f, 0.2f, 0.25f), TextAnchor.MiddleLeft);
        Place(Status.Rect, 60, 1800, 1000, 60);
    }

    private void Say(string message)
    {
        // Each message replaces the last; one that comes before BuildStatus has run is dropped.
        if (Status != null) Status.Content = message;
    }

    /// <summary>Places by the parent's left and top edges: x from the left, y from the top (0 height: a fitter sizes it).</summary>
    private static void Place(UiRect rect, float left, float width, float top, float height)
    {
        // A fitted element grows downwards from its top edge.
        if (height == 0) rect.Pivot = rect.Pivot with { Y = 1 };
        // Left and top insets each settle one axis, so the two calls do not disturb each other.
        rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, left, width);
        // With height 0 the present height is passed back in until the fitter changes it. The
        // pivot has to be at the top by now, as the inset is worked out from it.
        rect.SetInsetAndSizeFromParentEdge(RectEdge.Top, top, height == 0 ? rect.SizeDelta.Y : height);
    }
}
