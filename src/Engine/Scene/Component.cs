namespace Engine
{
    /// <summary>A part attached to a scene object.</summary>
    public abstract class Component : EngineObject
    {
        internal SceneObject owner;
        internal bool woken;

        public SceneObject SceneObject => owner;
        public Transform Transform => owner?.Transform;
        public string Name { get => owner?.Name; set { if (owner != null) owner.Name = value; } }

        public T GetComponent<T>() where T : class => owner?.GetComponent<T>();
        public T[] GetComponents<T>() where T : class => owner?.GetComponents<T>() ?? Array.Empty<T>();
        public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentInChildren<T>(includeInactive);
        public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentsInChildren<T>(includeInactive) ?? Array.Empty<T>();
        public T GetComponentInParent<T>() where T : class => owner?.GetComponentInParent<T>();
        public T AddComponent<T>() where T : Component, new() => owner?.AddComponent<T>();

        /// <summary>Whether the component takes part in the frame (behaviours also need to be enabled).</summary>
        public virtual bool IsActiveAndEnabled => owner != null && !destroyed && owner.ActiveInHierarchy;

        internal virtual void Wake() { woken = true; }
        internal virtual void HierarchyActivated() { }
        internal virtual void HierarchyDeactivated() { }
        internal virtual void DestroyedNow() { }

        /// <summary>Copies this component for a cloned object; references are remapped afterwards.</summary>
        internal virtual Component CloneFor(SceneObject newOwner)
        {
            var c = (Component)MemberwiseClone();
            c.ResetCloneState(newOwner);
            return c;
        }

        internal virtual void ResetCloneState(SceneObject newOwner)
        {
            owner = newOwner;
            woken = false;
            destroyed = false;
            InstanceId = NewId();
        }

        /// <summary>Called on a fresh clone after all references in the tree were remapped.</summary>
        protected internal virtual void OnCloned(Component original) { }

        public override string ToString() => $"{GetType().Name} ({owner?.Name})";
    }
}
