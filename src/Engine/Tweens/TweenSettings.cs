namespace Engine
{
    /// <summary>Fluent configuration of a tween or sequence; each returns the same object.</summary>
    public static class TweenSettings
    {
        public static T SetEase<T>(this T t, Ease ease) where T : Tween
        {
            if (t != null) { t.ease = ease; t.customEase = null; }
            return t;
        }

        /// <summary>A custom curve of progress in [0, 1].</summary>
        public static T SetEase<T>(this T t, Func<float, float> curve) where T : Tween
        {
            if (t != null) t.customEase = curve;
            return t;
        }

        public static T SetDelay<T>(this T t, float seconds) where T : Tween
        {
            if (t != null && !t.started) { t.delay = Math.Max(0f, seconds); t.parent?.Recalculate(); }
            return t;
        }

        /// <summary>Passes to play (-1 forever) and how each new pass starts.</summary>
        public static T SetLoops<T>(this T t, int loops, LoopKind kind = LoopKind.Restart) where T : Tween
        {
            if (t == null) return t;
            if (t.parent != null && loops < 0)
            {
                Log.Warning("tween: endless loops inside a sequence play once");
                loops = 1;
            }
            t.loops = loops < 0 ? -1 : Math.Max(1, loops);
            t.loopKind = kind;
            t.parent?.Recalculate();
            return t;
        }

        /// <summary>The end value is an offset from the start value.</summary>
        public static T SetRelative<T>(this T t, bool relative = true) where T : Tween
        {
            if (t != null && !t.started) t.relative = relative;
            return t;
        }

        /// <summary>Plays from the given value to the current one; the target jumps to the given value now.</summary>
        public static T From<T>(this T t, bool relative = false) where T : Tween
        {
            if (t == null) return t;
            if (relative) t.relative = true;
            switch (t)
            {
                case ValueTween<float> a: a.MakeFrom(); break;
                case ValueTween<System.Numerics.Vector2> b: b.MakeFrom(); break;
                case ValueTween<System.Numerics.Vector3> c: c.MakeFrom(); break;
                case ValueTween<System.Numerics.Vector4> d: d.MakeFrom(); break;
                case ValueTween<System.Numerics.Quaternion> e: e.MakeFrom(); break;
                case ValueTween<Color> f: f.MakeFrom(); break;
                default: Log.Warning("tween: From is not supported by this kind of tween"); break;
            }
            return t;
        }

        public static T SetId<T>(this T t, object id) where T : Tween
        {
            if (t != null) t.id = id;
            return t;
        }

        /// <summary>Ties the tween to an object: killed by target, and it dies quietly when the object is destroyed.</summary>
        public static T SetTarget<T>(this T t, object target) where T : Tween
        {
            if (t != null) t.target = target;
            return t;
        }

        /// <summary>Runs in unscaled time when true (game pause does not stop it).</summary>
        public static T SetUpdate<T>(this T t, bool unscaled) where T : Tween
        {
            if (t != null) t.unscaled = unscaled;
            return t;
        }

        /// <summary>With false, the tween stays active after finishing so it can be restarted.</summary>
        public static T SetAutoKill<T>(this T t, bool autoKill) where T : Tween
        {
            if (t != null) t.autoKill = autoKill;
            return t;
        }

        public static T OnStart<T>(this T t, Action action) where T : Tween
        {
            if (t != null) t.onStart = action;
            return t;
        }

        public static T OnUpdate<T>(this T t, Action action) where T : Tween
        {
            if (t != null) t.onUpdate = action;
            return t;
        }

        /// <summary>Called at the end of every pass.</summary>
        public static T OnStepComplete<T>(this T t, Action action) where T : Tween
        {
            if (t != null) t.onStepComplete = action;
            return t;
        }

        public static T OnComplete<T>(this T t, Action action) where T : Tween
        {
            if (t != null) t.onComplete = action;
            return t;
        }

        public static T OnKill<T>(this T t, Action action) where T : Tween
        {
            if (t != null) t.onKill = action;
            return t;
        }

        /// <summary>Created paused.</summary>
        public static T Paused<T>(this T t) where T : Tween
        {
            t?.Pause();
            return t;
        }
    }
}
