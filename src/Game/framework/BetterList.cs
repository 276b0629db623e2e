/*
 * Stores elements in one array and swaps it for another when the list grows, trims or is released,
 * with the idle arrays kept in static state for each element type. Growth goes through
 * AllocateMore, which works out two lengths, then Replace, which asks Lookup for a pool entry,
 * takes or allocates an array, copies the elements and hands the old array to ReturnToPool. The
 * entries sit in an index sorted by length, so Search can bisect it. Lookup also runs CleanStep,
 * so clean-up advances when some list takes or returns an array. This state has no locking, so
 * lists of one element type belong on one thread.
 */
using MiniFramework;
using System.Collections;
using Engine;

namespace QKFramework
{
    /// <summary>
    /// A growable array list whose backing arrays come from, and go back to, a pool shared by every list
    /// of the same element type. Idle arrays of unusual lengths leave the pool slowly, one pool entry per
    /// frame; power-of-two lengths always stay.
    /// </summary>
    public class BetterList<T> : IEnumerable<T>
    {
        /// <summary>Frames a pool entry must stay idle before its arrays are dropped.</summary>
        public static int collectCondition = 12000;

        /// <summary>The free arrays of one exact length.</summary>
        public sealed class BufferPoolNode
        {
            public int bufferLength;
            /// <summary>
            /// Refreshed by Lookup on each hit and by CleanStep after it empties the entry; the
            /// idle time is counted from here.
            /// </summary>
            public int lastUsedFrame;
            public LinkedList<T[]> bufferPool = new LinkedList<T[]>();
        }

        /// <summary>Orders pool entries by length.</summary>
        public sealed class PoolNodeCompare : IComparer<BufferPoolNode>
        {
            /// <summary>
            /// Lengths are not negative, so the subtraction cannot overflow.
            /// </summary>
            public int Compare(BufferPoolNode x, BufferPoolNode y) => x.bufferLength - y.bufferLength;
        }

        /// <summary>Positive when left belongs after right.</summary>
        public delegate int CompareFunc(T left, T right);

        /// <summary>
        /// Reused probe for Search, which overwrites its length before each bisection.
        /// </summary>
        static readonly BufferPoolNode cachedSerchNode = new BufferPoolNode();
        static readonly PoolNodeCompare poolCompare = new PoolNodeCompare();
        /// <summary>
        /// Kept in ascending bufferLength with one entry per length; Search depends on both.
        /// </summary>
        static readonly BufferPoolNodeList<BufferPoolNode> _bufferMap = new BufferPoolNodeList<BufferPoolNode>();
        /// <summary>
        /// Detached list nodes whose array has been taken out; ReturnToPool refills them before it
        /// creates a new node.
        /// </summary>
        static readonly LinkedList<LinkedListNode<T[]>> _invalidNode = new LinkedList<LinkedListNode<T[]>>();
        static int lastCleanFrame = -1;
        /// <summary>
        /// Round-robin position of CleanStep in the index; it wraps to 0 once it reaches the end.
        /// </summary>
        static int collectIndex;

        /// <summary>
        /// Null until the first growth and again after Release or an empty Trim. Growing and
        /// trimming replace it and pool the old array, so a reference held across such a call may
        /// point at another list's storage.
        /// </summary>
        public T[] buffer;
        public int size;

        public T this[int i]
        {
            // The index is checked against the array's length, not against size, so the caller
            // must keep i below size.
            get => buffer[i];
            set => buffer[i] = value;
        }

        public int Count => size;

        public IEnumerator<T> GetEnumerator()
        {
            // size and buffer are read again at each step, so elements appended during the loop
            // are visited too.
            for (int i = 0; i < size; i++) yield return buffer[i];
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        public void Add(T item)
        {
            if (buffer == null || size == buffer.Length) AllocateMore(size + 1);
            buffer[size++] = item;
        }

        public void AddRange(T[] collection, int rangeCount) => InsertRange(size, collection, rangeCount);

        /// <summary>
        /// An index outside 0 to size - 1, negative ones included, appends the item instead of
        /// failing.
        /// </summary>
        public void Insert(int index, T item)
        {
            if (buffer == null || size == buffer.Length) AllocateMore(size + 1);
            if (index >= 0 && index < size)
            {
                Array.Copy(buffer, index, buffer, index + 1, size - index);
                buffer[index] = item;
                size++;
            }
            else buffer[size++] = item;
        }

        public void InsertRange(int index, T[] collection, int rangeCount) => InsertRange(index, 0, collection, rangeCount);

        /// <summary>
        /// Inserts up to rangeCount elements of collection, from collectionStartIndex, at index. A bad
        /// index or start is logged and changes nothing; the count is cut to what the collection holds.
        /// </summary>
        public void InsertRange(int index, int collectionStartIndex, T[] collection, int rangeCount)
        {
            if (collection == null) return;
            if (index < 0 || index > size || collectionStartIndex < 0 || collectionStartIndex > collection.Length)
            {
                Log.Error($"BetterList.InsertRange: index {index} or start {collectionStartIndex} is out of range");
                return;
            }
            // With 5 elements, start 3 and rangeCount 10, the count is cut to 5 and then to 2.
            int n = Math.Min(collection.Length, rangeCount);
            n = Math.Min(n, collection.Length - collectionStartIndex);
            if (n <= 0) return;
            if (buffer == null || buffer.Length < size + n) AllocateMore(size + n);
            // The tail must move before the new elements are copied in, or they would overwrite
            // it; Array.Copy copes with the overlap.
            if (index < size) Array.Copy(buffer, index, buffer, index + n, size - index);
            Array.Copy(collection, collectionStartIndex, buffer, index, n);
            size += n;
        }

        public bool Contains(T item) => IndexOf(item) >= 0;

        public int IndexOf(T item)
        {
            if (buffer == null) return -1;
            var eq = EqualityComparer<T>.Default;
            for (int i = 0; i < size; i++)
                if (eq.Equals(buffer[i], item)) return i;
            return -1;
        }

        public bool Remove(T item)
        {
            int i = IndexOf(item);
            if (i < 0) return false;
            RemoveAt(i);
            return true;
        }

        /// <summary>
        /// Closes the gap by shifting the tail left, so order is kept; an index out of range is
        /// ignored.
        /// </summary>
        public void RemoveAt(int index)
        {
            if (buffer == null || index < 0 || index >= size) return;
            size--;
            if (index < size) Array.Copy(buffer, index + 1, buffer, index, size - index);
            // Resets the vacated slot so the array no longer holds a reference to the removed
            // element.
            buffer[size] = default;
        }

        /// <summary>
        /// Returns default on an empty list, which looks the same as a stored default; check Count
        /// first where that matters.
        /// </summary>
        public T Pop()
        {
            if (buffer == null || size == 0) return default;
            var item = buffer[--size];
            buffer[size] = default;
            return item;
        }

        /// <summary>
        /// Keeps the array for reuse. Old elements stay in their slots until they are overwritten
        /// or the array returns to the pool, which wipes it.
        /// </summary>
        public void Clear() => size = 0;

        public void Release()
        {
            size = 0;
            if (buffer != null) ReturnToPool(buffer);
            buffer = null;
        }

        public void Reserve(int capacity)
        {
            if (buffer == null || buffer.Length < capacity) AllocateMore(capacity);
        }

        public void Trim()
        {
            if (size == 0)
            {
                if (buffer != null) ReturnToPool(buffer);
                buffer = null;
                return;
            }
            // Strict, so the array is exactly size long: 5 elements in a 32-slot array move to a
            // 5-slot one, and the next Add has to grow again.
            if (buffer.Length > size) Replace(size, size, true);
        }

        /// <summary>
        /// Trims, then returns a copy of exactly <see cref="size"/> elements (null when empty). Never the
        /// pooled buffer itself: after a release the pool hands that array to another list.
        /// </summary>
        public T[] ToArray()
        {
            // This also shrinks the list's own array, not just the copy.
            Trim();
            if (buffer == null) return null;
            var copy = new T[size];
            Array.Copy(buffer, copy, size);
            return copy;
        }

        /// <summary>Stable exchange sort.</summary>
        public void Sort(CompareFunc comparer)
        {
            // Equal elements must compare as 0 or less; a positive result would swap them on every
            // pass and the loop would not end.
            if (comparer == null || buffer == null) return;
            int start = 0;
            bool changed = true;
            while (changed)
            {
                changed = false;
                for (int i = start; i < size - 1; i++)
                {
                    if (comparer(buffer[i], buffer[i + 1]) > 0)
                    {
                        (buffer[i], buffer[i + 1]) = (buffer[i + 1], buffer[i]);
                        changed = true;
                    }
                    else if (!changed)
                        start = i == 0 ? 0 : i - 1;
                }
            }
        }

        // ---- growth and pool ----

        void AllocateMore(int min)
        {
            int l = buffer?.Length ?? 0;
            // The least length accepted from the pool; it exceeds the current one, so the list
            // really grows.
            int smallest = buffer == null ? Math.Max(32, min) : Math.Max(Math.Max(l + 1, 32), min);
            int desired = Math.Max(2 * l, 32);
            // Doubling was not enough, so the length follows min: 100 gives 100 / 32 * 64 = 192.
            // For min of 32 or more the result is at least min.
            if (desired < min) desired = Math.Max(32, min) / 32 * 64;
            Replace(smallest, desired, false);
        }

        void Replace(int smallest, int desired, bool strict)
        {
            // The new array is chosen before the old one is pooled, so the two cannot be the same.
            var node = Lookup(smallest, desired, strict);
            T[] next;
            if (node.bufferPool.Count > 0) next = Take(node);
            else next = new T[desired];
            if (buffer != null)
            {
                Array.Copy(buffer, next, Math.Min(size, next.Length));
                ReturnToPool(buffer);
            }
            buffer = next;
        }

        static T[] Take(BufferPoolNode node)
        {
            var first = node.bufferPool.First;
            node.bufferPool.RemoveFirst();
            var array = first.Value;
            // The spare node must not keep the array reachable, since a list now owns it.
            first.Value = null;
            _invalidNode.AddLast(first);
            return array;
        }

        static void ReturnToPool(T[] array)
        {
            var node = Lookup(array.Length, array.Length, true);
            // Wiped so idle arrays keep no elements alive and the next owner starts with default
            // slots.
            Array.Clear(array);
            if (_invalidNode.Count > 0)
            {
                var spare = _invalidNode.First.Value;
                _invalidNode.RemoveFirst();
                spare.Value = array;
                node.bufferPool.AddLast(spare);
            }
            else node.bufferPool.AddLast(array);
        }

        /// <summary>
        /// Finds the entry to take from or return to. Strict wants length m exactly; otherwise the
        /// shortest entry of at least m with a free array wins. Failing that, the entry of length d
        /// is used, or created empty, and Replace then allocates d elements.
        /// </summary>
        static BufferPoolNode Lookup(int m, int d, bool strict)
        {
            CleanStep();
            BufferPoolNode found = null;
            int count = _bufferMap.Count();
            if (count > 0)
            {
                int pos = Search(m);
                if (!strict)
                {
                    for (int i = pos < 0 ? ~pos : pos; i < count; i++)
                        if (_bufferMap.buffer[i].bufferPool.Count > 0) { found = _bufferMap.buffer[i]; break; }
                }
                else if (pos >= 0) found = _bufferMap.buffer[pos];
            }
            if (found == null)
            {
                int pos = Search(d);
                if (pos >= 0) found = _bufferMap.buffer[pos];
                else
                {
                    found = new BufferPoolNode { bufferLength = d };
                    _bufferMap.Insert(~pos, found);
                }
            }
            found.lastUsedFrame = Time.FrameCount;
            return found;
        }

        /// <summary>Index of the entry of that length, or the complement of its insertion point.</summary>
        static int Search(int length)
        {
            cachedSerchNode.bufferLength = length;
            int lo = 0, hi = _bufferMap.Count() - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                int c = poolCompare.Compare(_bufferMap.buffer[mid], cachedSerchNode);
                if (c == 0) return mid;
                if (c < 0) lo = mid + 1; else hi = mid - 1;
            }
            // With lengths 32, 64 and 192, a search for 100 ends with lo = 2 and returns -3; its
            // complement, 2, is where inserting keeps the order.
            return ~lo;
        }

        static void CleanStep()
        {
            int frame = Time.FrameCount;
            // Many lookups in one frame still clean at most one entry.
            if (lastCleanFrame == frame) return;
            lastCleanFrame = frame;
            int count = _bufferMap.Count();
            if (count == 0) return;
            if (collectIndex >= count) collectIndex = 0;
            var node = _bufferMap.buffer[collectIndex++];
            int len = node.bufferLength;
            // A power of two shares no bit with the number below it: 64 & 63 is 0, while 192 & 191
            // is 128, so arrays of 192 can expire.
            bool powerOfTwo = len > 0 && (len & (len - 1)) == 0;
            if (!powerOfTwo && frame - node.lastUsedFrame >= collectCondition)
            {
                node.bufferPool.Clear();
                // The emptied entry stays in the index, and its idle time starts over.
                node.lastUsedFrame = frame;
            }
        }

        /// <summary>Free arrays the pool holds for this exact length (diagnostics and tests).</summary>
        public static int PooledCount(int length)
        {
            // Searches directly rather than through Lookup, so asking neither refreshes the entry
            // nor triggers cleaning.
            int pos = Search(length);
            return pos >= 0 ? _bufferMap.buffer[pos].bufferPool.Count : 0;
        }

        /// <summary>Empties the pool of this element type.</summary>
        public static void ClearPool()
        {
            // Arrays held by live lists are untouched; returning one later creates its entry
            // again.
            _bufferMap.buffer = null;
            _bufferMap.size = 0;
            _invalidNode.Clear();
            collectIndex = 0;
            lastCleanFrame = -1;
        }
    }

    /// <summary>The minimal array list that holds the pool's sorted index.</summary>
    public class BufferPoolNodeList<T>
    {
        public T[] buffer;
        public int size;

        public void Add(T item)
        {
            if (buffer == null || size == buffer.Length) EnsureCapacity();
            buffer[size++] = item;
        }

        /// <summary>
        /// Lookup passes the complement from Search; an index equal to size appends, which suits a
        /// new longest length.
        /// </summary>
        public void Insert(int index, T item)
        {
            if (buffer == null || size == buffer.Length) EnsureCapacity();
            if (index >= 0 && index < size)
            {
                Array.Copy(buffer, index, buffer, index + 1, size - index);
                buffer[index] = item;
                size++;
            }
            else buffer[size++] = item;
        }

        public int Count() => size;

        public void EnsureCapacity()
        {
            // Plain allocation, 4 then 8 then 16, so growing the index does not call back into the
            // pool. It doubles on each call, so callers check for a full array first.
            var next = new T[buffer == null ? 4 : buffer.Length * 2];
            if (buffer != null) Array.Copy(buffer, next, size);
            buffer = next;
        }
    }
}
