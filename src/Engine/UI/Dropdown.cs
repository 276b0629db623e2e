/*
 * Implements two controls built on Selectable, a dropdown list and a text field. Dropdown creates
 * its list and a screen-wide blocker when it opens and destroys both when it closes, whether by a
 * choice, an outside click or being disabled. InputField keeps one static focused field, to which
 * the host's Feed methods send typed text, Backspace and Enter. Both store a value through a
 * private Set, which makes the input valid, refreshes the display and notifies listeners only if
 * the stored value changed.
 */
using System.Numerics;

namespace Engine.UI
{
    /// <summary>
    /// A button showing the chosen option; a click opens a list of the options above everything else,
    /// a click on an option chooses it, a click anywhere else closes the list.
    /// </summary>
    public sealed class Dropdown : Selectable, IPointerClick
    {
        int value;
        public List<string> Options = new List<string>();
        /// <summary>Shows the chosen option's text.</summary>
        public Text CaptionText;
        public float ItemHeight = 90;
        public float ListFontSize = 40;
        public Color ListColor = new Color(1, 1, 1, 1);
        public Color ItemTextColor = new Color(0.2f, 0.2f, 0.25f, 1);
        public Sprite ListSprite;
        [CloneCopy] public UiEvent<int> OnValueChanged = new UiEvent<int>();

        /// <summary>
        /// Both exist only while the list is open; Show creates them and Hide clears them, and
        /// IsExpanded is read from list.
        /// </summary>
        SceneObject list, blocker;

        public int Value
        {
            get => value;
            set => Set(value, true);
        }

        public void SetWithoutNotify(int v) => Set(v, false);

        public bool IsExpanded => list != null;

        void Set(int v, bool notify)
        {
            // An index out of range is pulled to the nearest option, so 7 with three options
            // becomes 2. With no options the value is 0.
            v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
            bool changed = v != value;
            value = v;
            RefreshCaption();
            if (changed && notify) OnValueChanged.Invoke(v);
        }

        public void RefreshCaption()
        {
            // The range is tested again because Options is public and can shrink without passing
            // through Set. After editing Options, call this to update the caption.
            if (CaptionText != null) CaptionText.Value = value >= 0 && value < Options.Count ? Options[value] : "";
        }

        protected override void OnEnabled()
        {
            base.OnEnabled();
            RefreshCaption();
        }

        protected override void OnDisabled()
        {
            base.OnDisabled();
            // The blocker sits under the root canvas and not under this object, so it would stay
            // and catch clicks if it were not removed here.
            Hide();
        }

        public void OnPointerClick(PointerEvent e)
        {
            if (!IsActiveAndEnabled || !IsInteractable()) return;
            if (IsExpanded) Hide(); else Show();
        }

        /// <summary>Opens the list of options below the dropdown.</summary>
        public void Show()
        {
            if (IsExpanded || Options.Count == 0) return;
            // The blocker needs the root canvas as parent to cover the whole screen, so without a
            // canvas above the list does not open.
            var root = GetComponentInParent<Canvas>()?.RootCanvas;
            if (root == null) return;
            // A full-screen catcher closes the list on a click outside it.
            blocker = new SceneObject("Blocker");
            blocker.Transform.SetParent(root.Transform, false);
            var bc = blocker.AddComponent<Canvas>();
            // One below the list's order, so clicks on options reach the list first and the rest
            // land on the blocker. With a root order of 5 the two get 30004 and 30005.
            bc.OverrideSorting = true; bc.SortOrder = root.SortOrder + 29999;
            RectTransform.Of(blocker).Stretch();
            var bi = blocker.AddComponent<Image>();
            // Invisible, but the image gives the blocker's button a graphic to be hit on.
            bi.Color = Color.Clear;
            blocker.AddComponent<Button>().OnClick.Add(Hide);

            list = new SceneObject("Dropdown List");
            list.Transform.SetParent(Transform, false);
            var lc = list.AddComponent<Canvas>();
            lc.OverrideSorting = true; lc.SortOrder = root.SortOrder + 30000;
            var lrt = RectTransform.Of(list);
            // Anchored along the dropdown's bottom edge with the pivot at the list's top, so it
            // hangs down from there at the dropdown's width. Four options of height 90 make it 360
            // high.
            lrt.AnchorMin = new Vector2(0, 0); lrt.AnchorMax = new Vector2(1, 0);
            lrt.Pivot = new Vector2(0.5f, 1);
            lrt.AnchoredPosition = Vector2.Zero;
            lrt.SizeDelta = new Vector2(0, ItemHeight * Options.Count);
            var li = list.AddComponent<Image>();
            li.Color = ListColor; li.Sprite = ListSprite; li.Type = ListSprite != null && ListSprite.HasBorder ? ImageType.Sliced : ImageType.Simple;
            for (int i = 0; i < Options.Count; i++)
            {
                // The click handler needs its own copy: a for loop has one shared i, which would
                // equal Options.Count by the time an option is clicked.
                int index = i;
                var item = new SceneObject("Item " + i);
                item.Transform.SetParent(list.Transform, false);
                var irt = RectTransform.Of(item);
                irt.AnchorMin = new Vector2(0, 1); irt.AnchorMax = new Vector2(1, 1);
                irt.Pivot = new Vector2(0.5f, 1);
                irt.SizeDelta = new Vector2(0, ItemHeight);
                // Rows are stacked downwards from the list's top edge; with height 90, row 2
                // starts at -180.
                irt.AnchoredPosition = new Vector2(0, -ItemHeight * i);
                var img = item.AddComponent<Image>();
                // Marks the current choice. The colour is set before the button is added, because
                // the button takes the image's colour as its base and tints from that.
                img.Color = i == value ? new Color(0.9f, 0.93f, 1f, 1) : Color.Clear;
                // Value is set first, so its listeners run while the list is still open.
                item.AddComponent<Button>().OnClick.Add(() => { Value = index; Hide(); });
                var label = new SceneObject("Item Label");
                label.Transform.SetParent(item.Transform, false);
                RectTransform.Of(label).Stretch(24, 0, 24, 0);
                var t = label.AddComponent<Text>();
                t.Value = Options[i]; t.FontSize = ListFontSize; t.Color = ItemTextColor; t.Alignment = Align.MiddleLeft;
                // Lets clicks on the text fall through to the row's image and button.
                t.RaycastTarget = false;
            }
            // Lays the new objects out at once, so they have their places without waiting for a
            // later layout.
            UiSystem.LayoutNow(SceneObject);
        }

        public void Hide()
        {
            if (list != null) SceneObject.Destroy(list);
            if (blocker != null) SceneObject.Destroy(blocker);
            // Clearing the references makes IsExpanded false immediately and a second Hide
            // harmless.
            list = blocker = null;
        }
    }

    public enum InputContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric }

    /// <summary>
    /// A one-line (or multi-line) text entry. A click focuses it; the host feeds typed characters and
    /// keys to the focused field; losing focus or Enter ends the edit.
    /// </summary>
    public sealed class InputField : Selectable, IPointerClick
    {
        string value = "";
        /// <summary>Shows the value.</summary>
        public Text TextComponent;
        /// <summary>Shown while the value is empty.</summary>
        public Graphic Placeholder;
        /// <summary>
        /// Zero or less means no limit. It counts UTF-16 units, so a character stored as a
        /// surrogate pair uses two.
        /// </summary>
        public int CharacterLimit;
        public bool MultiLine;
        /// <summary>
        /// Changing this, the limit or MultiLine does not touch the present text; the rules apply
        /// at the next Set.
        /// </summary>
        public InputContentType ContentType = InputContentType.Standard;
        [CloneCopy] public UiEvent<string> OnValueChanged = new UiEvent<string>();
        [CloneCopy] public UiEvent<string> OnEndEdit = new UiEvent<string>();

        /// <summary>The field keys and characters go to.</summary>
        public static InputField Focused { get; private set; }

        public bool IsFocused => Focused == this;

        public string Value
        {
            get => value;
            set => Set(value, true);
        }

        public void SetWithoutNotify(string v) => Set(v, false);

        void Set(string v, bool notify)
        {
            // The whole text is filtered each time, not just the new part, and null counts as
            // empty. A rejected character leaves the value equal, so no event is sent.
            v = Filter(v ?? "");
            bool changed = v != value;
            value = v;
            Refresh();
            if (changed && notify) OnValueChanged.Invoke(v);
        }

        string Filter(string s)
        {
            var sb = new System.Text.StringBuilder();
            foreach (char ch in s)
            {
                if (!MultiLine && (ch == '\n' || ch == '\r')) continue;
                // Rules that depend on position look at what has been accepted so far. As an
                // integer, "-5-3" becomes "-53"; as a decimal, "1.2.3" becomes "1.23".
                bool ok = ContentType switch
                {
                    InputContentType.IntegerNumber => char.IsDigit(ch) || (ch == '-' && sb.Length == 0),
                    InputContentType.DecimalNumber => char.IsDigit(ch) || (ch == '-' && sb.Length == 0) || (ch == '.' && !sb.ToString().Contains('.')),
                    InputContentType.Alphanumeric => char.IsLetterOrDigit(ch),
                    _ => !char.IsControl(ch) || ch == '\n',
                };
                if (!ok) continue;
                // Tested after the character rules, so rejected characters do not use up the
                // limit.
                if (CharacterLimit > 0 && sb.Length >= CharacterLimit) break;
                sb.Append(ch);
            }
            return sb.ToString();
        }

        void Refresh()
        {
            if (TextComponent != null) TextComponent.Value = value;
            if (Placeholder != null && Placeholder.SceneObject.ActiveSelf != (value.Length == 0)) Placeholder.SceneObject.SetActive(value.Length == 0);
        }

        protected override void OnEnabled()
        {
            base.OnEnabled();
            Refresh();
        }

        protected override void OnDisabled()
        {
            base.OnDisabled();
            // A disabled field must not stay the target of the keys.
            if (IsFocused) EndEdit();
        }

        public void OnPointerClick(PointerEvent e)
        {
            if (!IsActiveAndEnabled || !IsInteractable()) return;
            Focus();
        }

        public void Focus()
        {
            if (Focused == this) return;
            // The previous field ends its edit before the new one is stored, because EndEdit sets
            // Focused to null.
            Focused?.EndEdit();
            Focused = this;
        }

        public override void OnDeselect(PointerEvent e)
        {
            // Enter may already have ended the edit; the test keeps OnEndEdit from running a
            // second time.
            if (IsFocused) EndEdit();
        }

        void EndEdit()
        {
            // Focus is dropped before the listeners run, so they see the field as unfocused and
            // may call Focus on it again.
            if (Focused == this) Focused = null;
            OnEndEdit.Invoke(value);
        }

        /// <summary>Host side: typed text for the focused field.</summary>
        public static void FeedText(string typed)
        {
            var f = Focused;
            if (f == null || !f.IsActiveAndEnabled || string.IsNullOrEmpty(typed)) return;
            // Appends at the end and goes through Value, so typed text is filtered and reported
            // like any other change.
            f.Value = f.value + typed;
        }

        /// <summary>Host side: Backspace removes the last character.</summary>
        public static void FeedBackspace()
        {
            var f = Focused;
            if (f == null || f.value.Length == 0) return;
            // A character outside the basic plane takes two UTF-16 units, and removing one would
            // leave a broken half. An "a" followed by an emoji has length 3 and is cut to 1.
            int cut = f.value.Length >= 2 && char.IsLowSurrogate(f.value[^1]) ? 2 : 1;
            f.Value = f.value.Substring(0, f.value.Length - cut);
        }

        /// <summary>Host side: Enter ends a one-line edit (a new line in a multi-line field).</summary>
        public static void FeedEnter()
        {
            var f = Focused;
            if (f == null) return;
            if (f.MultiLine) f.Value = f.value + "\n";
            else f.EndEdit();
        }

        /// <summary>
        /// Forgets the focused field without calling its OnEndEdit listeners.
        /// </summary>
        internal static void ResetFocus() => Focused = null;
    }
}
