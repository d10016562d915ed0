using System.Numerics;
using Bumbalo.Engine.Input;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Graphics;

namespace Bumbalo.Game.Widgets;

/// <summary>
/// Makes every screen usable without a mouse: Tab (Shift+Tab backwards) and the arrow keys move a
/// clearly drawn focus among the top panel's targets, the arrows along a focused slider change its
/// value, Enter presses the focused one, Escape does what the back key does on that screen. Once
/// the keyboard was used, every newly shown screen starts with the focus on its main action, so
/// Enter, Enter, Enter leads on; a screen an overlay covered gets its focus back when it closes.
/// </summary>
public sealed class BBGuiKeyboard : Component
{
    private const float itsRowTolerance = 40;
    private const float itsRingGap = 10;
    private const float itsRingWidth = 8;

    /// <summary>Room kept around a target scrolled into view: its growth under the focus and the ring.</summary>
    private const float itsRevealMargin = 36;

    public BBGui? itsGui;

    /// <summary>The four bars of the focus ring, on a canvas above everything.</summary>
    public UiRect[] itsRing = [];

    private BBGuiKeyTarget? itsFocus;
    private BBGuiPanel? itsFocusPanel;
    private bool itsKeyboardUsed;

    private readonly Dictionary<BBGuiPanel, BBGuiKeyTarget> itsCoveredFocus = new();

    public BBGuiKeyTarget? GetFocus() => itsFocus;

    // Shown again by the screen manager (hidden and shown within one frame): it starts anew.
    protected override void Start()
    {
        if (itsGui != null) itsGui.EventPanelOpened += thePanel => itsCoveredFocus.Remove(thePanel);
    }

    /// <summary>A screen that changed its targets in place (the next question) puts the focus back
    /// on its main action, as long as the keyboard is in use there.</summary>
    public void FocusDefault(BBGuiPanel thePanel)
    {
        if (!itsKeyboardUsed || thePanel != itsFocusPanel) return;
        SetFocus(DefaultTarget(thePanel));
    }

    protected override void Update()
    {
        var aInput = Scene.Input;
        if (aInput.GetKeyDown(Key.Escape)) itsGui?.HandleBackKey();
        var aPanel = itsGui?.GetTopPanel();
        if (aPanel != itsFocusPanel) EnterPanel(aPanel);
        if (aPanel == null || itsGui!.IsInTheDark()) return;
        if (itsFocus != null && !IsIn(itsFocus, aPanel)) SetFocus(null);
        // Shift down in this very frame counts too: typed fast (or sent by a tool), Shift and Tab arrive together.
        if (aInput.GetKeyDown(Key.Tab)) Tab(aPanel, aInput.GetKey(Key.Shift) || aInput.GetKeyDown(Key.Shift) ? -1 : 1);
        else if (ArrowOf(aInput) is { } aArrow) Arrow(aPanel, aArrow);
        else if (aInput.GetKeyDown(Key.Enter)) PressFocus(aPanel);
    }

    protected override void LateUpdate()
    {
        bool aShown = itsFocus != null && itsFocus.IsReachable() && itsGui?.IsInTheDark() != true;
        foreach (var aBar in itsRing) aBar.GameObject.SetActive(aShown);
        if (!aShown || itsRing.Length != 4) return;
        var aBounds = itsFocus!.GetRect().WorldBounds;
        float aLeft = aBounds.XMin - itsRingGap, aRight = aBounds.XMax + itsRingGap;
        float aBottom = aBounds.YMin - itsRingGap, aTop = aBounds.YMax + itsRingGap;
        Place(itsRing[0], aLeft - itsRingWidth, aTop, aRight + itsRingWidth, aTop + itsRingWidth);
        Place(itsRing[1], aLeft - itsRingWidth, aBottom - itsRingWidth, aRight + itsRingWidth, aBottom);
        Place(itsRing[2], aLeft - itsRingWidth, aBottom, aLeft, aTop);
        Place(itsRing[3], aRight, aBottom, aRight + itsRingWidth, aTop);
    }

    /// <summary>The targets of a panel in reading order: rows from the top, each from the left. The
    /// targets of a scrolling list count where its window is and among themselves by their place in
    /// the list, so the order does not change as the list scrolls.</summary>
    public static List<BBGuiKeyTarget> GetTargets(BBGuiPanel thePanel)
    {
        var aTargets = thePanel.GameObject.GetComponentsInChildren<BBGuiKeyTarget>().Where(t => t.IsReachable())
            .Select(t => (Target: t, Scroll: t.GameObject.GetComponentInParent<BBGuiScrollRect>())).ToList();
        aTargets.Sort((a, b) =>
        {
            int aOrder = a.Scroll != null && a.Scroll == b.Scroll ? 0 : ReadingOrder(BlockCentre(a.Target, a.Scroll), BlockCentre(b.Target, b.Scroll));
            return aOrder != 0 ? aOrder : ReadingOrder(Centre(a.Target), Centre(b.Target));
        });
        return aTargets.Select(t => t.Target).ToList();
    }

    private static int ReadingOrder(Vector2 theA, Vector2 theB) =>
        MathF.Abs(theA.Y - theB.Y) > itsRowTolerance ? theB.Y.CompareTo(theA.Y) : theA.X.CompareTo(theB.X);

    // Where a target stands among the others: a scrolled one at the top of its window.
    private static Vector2 BlockCentre(BBGuiKeyTarget theTarget, BBGuiScrollRect? theScroll)
    {
        if (theScroll?.viewport == null) return Centre(theTarget);
        var aView = theScroll.viewport.WorldBounds;
        return new Vector2((aView.XMin + aView.XMax) / 2, aView.YMax);
    }

    // A panel an overlay covers keeps its focus for when the overlay closes (back on Credits after
    // the credits); a panel shown anew starts on its main action.
    private void EnterPanel(BBGuiPanel? thePanel)
    {
        if (itsFocusPanel != null && itsFocus != null && itsFocusPanel.IsShown()) itsCoveredFocus[itsFocusPanel] = itsFocus;
        foreach (var aHidden in itsCoveredFocus.Keys.Where(p => !p.IsShown()).ToList()) itsCoveredFocus.Remove(aHidden);
        itsFocusPanel = thePanel;
        SetFocus(null);
        if (thePanel == null) return;
        bool aCovered = itsCoveredFocus.Remove(thePanel, out var aBefore);
        if (!itsKeyboardUsed) return;
        SetFocus(aCovered && IsIn(aBefore!, thePanel) ? aBefore : DefaultTarget(thePanel));
    }

    // Tab goes round the reading order, Shift+Tab the other way.
    private void Tab(BBGuiPanel thePanel, int theStep)
    {
        itsKeyboardUsed = true;
        var aTargets = GetTargets(thePanel);
        if (aTargets.Count == 0) return;
        if (itsFocus == null)
        {
            SetFocus(DefaultTarget(thePanel) ?? aTargets[0]);
            return;
        }
        int aIndex = aTargets.IndexOf(itsFocus);
        SetFocus(aTargets[((aIndex < 0 ? 0 : aIndex) + theStep + aTargets.Count) % aTargets.Count]);
    }

    // A slider (or a target with a value) takes the arrows along it; otherwise the arrow moves the
    // focus to the nearest target that way. Up or Down with nothing that way scrolls, so a long text
    // (a help page) can be read to its end.
    private void Arrow(BBGuiPanel thePanel, Vector2 theDirection)
    {
        itsKeyboardUsed = true;
        if (itsFocus == null)
        {
            var aFirst = DefaultTarget(thePanel);
            if (aFirst != null) SetFocus(aFirst);
            else if (theDirection.X == 0) Scroll(thePanel, theDirection.Y);
            return;
        }
        if (itsFocus.Adjust((int)theDirection.X, (int)theDirection.Y)) return;
        var aNext = thePanel.GetArrowTarget(itsFocus, theDirection) ?? Nearest(GetTargets(thePanel), theDirection);
        if (aNext != null) SetFocus(aNext);
        else if (theDirection.X == 0) Scroll(thePanel, theDirection.Y);
    }

    private static Vector2? ArrowOf(InputState theInput) =>
        theInput.GetKeyDown(Key.Right) ? Vector2.UnitX
        : theInput.GetKeyDown(Key.Left) ? -Vector2.UnitX
        : theInput.GetKeyDown(Key.Up) ? Vector2.UnitY
        : theInput.GetKeyDown(Key.Down) ? -Vector2.UnitY
        : null;

    /// <summary>Canvas units one arrow scrolls: two turns of the wheel.</summary>
    private const float itsScrollStep = 160;

    // The scrolling area around the focus, else the panel's first one that has anything to scroll.
    private void Scroll(BBGuiPanel thePanel, float theUp)
    {
        var aScroll = itsFocus?.GameObject.GetComponentInParent<BBGuiScrollRect>()
            ?? thePanel.GameObject.GetComponentsInChildren<BBGuiScrollRect>().FirstOrDefault(r => r.GetRange() > 0);
        aScroll?.OffsetContent(-theUp * itsScrollStep);
    }

    // The closest target in the arrow's direction; sideways distance counts double.
    private BBGuiKeyTarget? Nearest(List<BBGuiKeyTarget> theTargets, Vector2 theDirection)
    {
        var aFrom = Centre(itsFocus!);
        BBGuiKeyTarget? aBest = null;
        float aBestScore = float.MaxValue;
        foreach (var aTarget in theTargets)
        {
            if (aTarget == itsFocus) continue;
            var aDelta = Centre(aTarget) - aFrom;
            float aAlong = Vector2.Dot(aDelta, theDirection);
            if (aAlong <= 1) continue;
            float aAcross = MathF.Abs(aDelta.X * theDirection.Y - aDelta.Y * theDirection.X);
            if (aAcross > aAlong * 2) continue;
            float aScore = aAlong + 2 * aAcross;
            if (aScore >= aBestScore) continue;
            aBestScore = aScore;
            aBest = aTarget;
        }
        return aBest;
    }

    private void PressFocus(BBGuiPanel thePanel)
    {
        itsKeyboardUsed = true;
        if (itsFocus == null)
        {
            SetFocus(DefaultTarget(thePanel) ?? GetTargets(thePanel).FirstOrDefault());
            return;
        }
        itsFocus.Press();
    }

    private static BBGuiKeyTarget? DefaultTarget(BBGuiPanel thePanel)
    {
        var aDefault = thePanel.itsDefaultFocus?.GetComponent<BBGuiKeyTarget>();
        if (aDefault != null && aDefault.IsReachable()) return aDefault;
        return GetTargets(thePanel).FirstOrDefault();
    }

    private void SetFocus(BBGuiKeyTarget? theTarget)
    {
        itsFocus?.SetFocused(false);
        itsFocus = theTarget;
        if (theTarget == null) return;
        theTarget.SetFocused(true);
        theTarget.GameObject.GetComponentInParent<BBGuiScrollRect>()?.ScrollIntoView(theTarget.GetRect(), itsRevealMargin);
    }

    private static bool IsIn(BBGuiKeyTarget theTarget, BBGuiPanel thePanel)
    {
        if (!theTarget.IsReachable()) return false;
        for (var aObject = theTarget.GameObject; aObject != null; aObject = aObject.Parent)
            if (aObject == thePanel.GameObject) return true;
        return false;
    }

    private static Vector2 Centre(BBGuiKeyTarget theTarget)
    {
        var aBounds = theTarget.GetRect().WorldBounds;
        return new Vector2((aBounds.XMin + aBounds.XMax) / 2, (aBounds.YMin + aBounds.YMax) / 2);
    }

    private static void Place(UiRect theBar, float theLeft, float theBottom, float theRight, float theTop)
    {
        theBar.AnchorMin = Vector2.Zero;
        theBar.AnchorMax = Vector2.Zero;
        theBar.Pivot = Vector2.Zero;
        theBar.AnchoredPosition = new Vector2(theLeft, theBottom);
        theBar.SizeDelta = new Vector2(theRight - theLeft, theTop - theBottom);
    }
}
