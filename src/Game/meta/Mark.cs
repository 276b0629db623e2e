using Engine;
using Engine.UI;

namespace TheGame
{
    /// <summary>
    /// The "you can afford something" badge on a shop button: each time its object is enabled, its
    /// image shows exactly when the shop of <see cref="type"/> has an item within the player's gold
    /// and level gate. It is not re-evaluated while it stays enabled.
    /// </summary>
    public class Mark : Behaviour
    {
        public enum Type { None = 0, Furniture = 1, Skin = 2 }

        public Image img;
        public Type type;

        protected override void OnWake() => img ??= GetComponent<Image>();

        protected override void OnEnabled()
        {
            img ??= GetComponent<Image>();
            if (img == null) return;
            switch (type)
            {
                case Type.Skin: img.Enabled = UserData.Single.CheckCanBuysKINByMoney(); break;
                case Type.Furniture: img.Enabled = UserData.Single.furniture.CheckCanBuyBuyMoney(); break;
            }
        }
    }
}
