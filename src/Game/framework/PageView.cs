using Engine;
using Engine.UI;

namespace MiniFramework
{
    /// <summary>
    /// Turns a horizontal scroll view into a pager: pages of the view's width, a swipe moves at most one page,
    /// the view glides to the chosen page after the finger lifts, and page toggles follow the page.
    /// </summary>
    public class PageView : Behaviour, IBeginDrag, IDrag, IEndDrag
    {
        /// <summary>Horizontal swipe beyond which the drag end turns the page.</summary>
        public const float SwipeDistance = 150f;

        public ScrollRect rect;
        public int currentPageIndex = -1;
        public float targethorizontal;
        public float perValue;
        public bool isDrag;
        public int maxPageNum;
        public System.Numerics.Vector2 cacehSize;
        public readonly List<float> posList = new List<float>();
        public readonly List<Toggle> toggleList = new List<Toggle>();
        /// <summary>Template of a page toggle; its parent holds the toggle group.</summary>
        public Toggle toggleTemplete;
        public Action<int> OnPageChanged;
        /// <summary>The content rectangle.</summary>
        public RectTransform cacheRect;
        public float smooting = 4f;

        protected override void OnFirstFrame()
        {
            rect = GetComponent<ScrollRect>();
            var content = cacheRect ?? rect?.Content;
            cacehSize = content != null ? content.Size : default;
            var own = GetComponent<RectTransform>();
            float width = own != null ? own.Size.X : 0f;
            maxPageNum = width > 0 ? (int)MathF.Ceiling(cacehSize.X / width) : 0;

            if (maxPageNum >= 2 && toggleTemplete != null)
            {
                var holder = toggleTemplete.Transform.Parent;
                var group = holder?.SceneObject.GetComponent<ToggleGroup>();
                for (int i = 0; i < maxPageNum; i++)
                {
                    var copy = SceneObject.Instantiate(toggleTemplete.SceneObject, holder);
                    var toggle = copy.GetComponent<Toggle>();
                    copy.SetActive(true);
                    if (toggle != null)
                    {
                        toggle.Group = group;
                        toggleList.Add(toggle);
                    }
                }
            }

            perValue = maxPageNum == 1 ? 1f : maxPageNum > 1 ? 1f / (maxPageNum - 1) : 0f;
            if (maxPageNum < 2 && rect != null)
            {
                rect.Horizontal = false;
                rect.Vertical = false;
            }
            if (maxPageNum >= 1)
            {
                UpdatePosList();
                SetPageIndex(0);
            }
        }

        public void UpdatePosList()
        {
            posList.Clear();
            for (int i = 0; i < maxPageNum; i++) posList.Add(i * perValue);
        }

        public void SetPageIndex(int index)
        {
            if (maxPageNum <= 0) return;
            index = Math.Clamp(index, 0, maxPageNum - 1);
            if (index == currentPageIndex) return;
            currentPageIndex = index;
            if (index < posList.Count) targethorizontal = posList[index];
            if (index < toggleList.Count && toggleList[index] != null) toggleList[index].IsOn = true;
            OnPageChanged?.Invoke(index);
        }

        // The page when the finger went down: a swipe turns at most one page from there, however far
        // the content followed the finger.
        int dragStartPage;

        public void OnBeginDrag(PointerEvent e)
        {
            if (maxPageNum < 2) return;
            isDrag = true;
            dragStartPage = Math.Max(0, currentPageIndex);
        }

        public void OnDrag(PointerEvent e)
        {
            if (maxPageNum < 2 || rect == null || perValue <= 0) return;
            SetPageIndex((int)((rect.HorizontalNormalizedPosition + perValue / 2f) / perValue));
        }

        public void OnEndDrag(PointerEvent e)
        {
            if (maxPageNum < 2 || e == null) return;
            float d = (e.Position - e.PressPosition).X;
            int page = Math.Max(0, currentPageIndex);
            if (d > SwipeDistance) page = Math.Max(0, dragStartPage - 1);
            else if (d < -SwipeDistance) page = Math.Min(maxPageNum - 1, dragStartPage + 1);
            SetPageIndex(page);
            isDrag = false;
        }

        protected override void OnLateUpdate()
        {
            if (isDrag || posList.Count == 0 || rect == null) return;
            float current = rect.HorizontalNormalizedPosition;
            rect.HorizontalNormalizedPosition = current + (targethorizontal - current) * Math.Clamp(Time.Delta * smooting, 0f, 1f);
        }
    }
}
