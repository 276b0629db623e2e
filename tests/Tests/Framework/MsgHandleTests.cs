/*
 * Tests a message bus that keeps, for each enum id, an ordered list of listeners, each tied to an
 * owner. Listeners are added, called and removed through static methods, while Instance exposes
 * the counts and lists for checking. Most tests let listeners write to a journal and compare its
 * order after a dispatch. The owner is the object a method belongs to or one passed explicitly;
 * tests that register lambdas usually pass the test object itself.
 */
using MiniFramework;
using TheGame;

namespace Tests.Framework
{
    public class MsgHandleTests : FrameworkTest
    {
        /// <summary>
        /// Three has the same number as REFRESH_GOLD, so only the enum type can keep the two ids
        /// apart.
        /// </summary>
        enum OtherIds { Zero = 0, Three = 3 }

        /// <summary>A listener owner that records its calls into a shared journal.</summary>
        sealed class Owner
        {
            readonly string name;
            readonly List<string> journal;
            public Owner(string name, List<string> journal) { this.name = name; this.journal = journal; }
            public void OnA() => journal.Add(name + ".A");
            public void OnB() => journal.Add(name + ".B");
            // Two owners can share a hash; removal must still tell them apart.
            public override int GetHashCode() => 42;
            /// <summary>
            /// Any two owners also count as equal, so a bus that compared owners with Equals
            /// instead of by reference would remove the wrong listener.
            /// </summary>
            public override bool Equals(object obj) => obj is Owner;
        }

        const Define.Msg Id = Define.Msg.REFRESH_GOLD;

        [Fact]
        public void Listeners_run_in_registration_order_whatever_the_removal_order()
        {
            var journal = new List<string>();
            var a = new Owner("a", journal); var b = new Owner("b", journal); var c = new Owner("c", journal);
            MsgHandle.Add(Id, a.OnA);
            MsgHandle.Add(Id, b.OnA);
            MsgHandle.Add(Id, c.OnA);
            MsgHandle.Dispatcher(Id);
            Assert.Equal(new[] { "a.A", "b.A", "c.A" }, journal);

            journal.Clear();
            // Taking out the middle one shows that the remaining listeners close up without
            // changing order.
            MsgHandle.Remove(Id, b.OnA);
            MsgHandle.Dispatcher(Id);
            Assert.Equal(new[] { "a.A", "c.A" }, journal);
        }

        [Fact]
        public void One_owner_with_two_listeners_needs_two_removals_newest_first()
        {
            var journal = new List<string>();
            var a = new Owner("a", journal);
            MsgHandle.Add(Id, a.OnA);
            MsgHandle.Add(Id, a.OnB);

            // Removal looks only at the owner behind the delegate and takes that owner's latest
            // entry, so the method named here is the one that survives.
            MsgHandle.Remove(Id, a.OnA); // the kind and operation are not compared: the newer (OnB) goes
            MsgHandle.Dispatcher(Id);
            Assert.Equal(new[] { "a.A" }, journal);

            MsgHandle.Remove(Id, a.OnA);
            MsgHandle.Remove(Id, a.OnA); // nothing left: does nothing
            journal.Clear();
            MsgHandle.Dispatcher(Id);
            Assert.Empty(journal);
            Assert.Equal(0, MsgHandle.Instance.CountOf(Id));
        }

        [Fact]
        public void Listener_added_twice_runs_twice_and_one_removal_leaves_one()
        {
            var journal = new List<string>();
            var a = new Owner("a", journal);
            // The bus does not merge equal registrations; each Add makes an entry that needs a
            // Remove of its own.
            MsgHandle.Add(Id, a.OnA);
            MsgHandle.Add(Id, a.OnA);
            MsgHandle.Dispatcher(Id);
            Assert.Equal(2, journal.Count);
            MsgHandle.Remove(Id, a.OnA);
            journal.Clear();
            MsgHandle.Dispatcher(Id);
            Assert.Single(journal);
        }

        [Fact]
        public void Owners_with_equal_hashes_are_still_different_owners()
        {
            var journal = new List<string>();
            var a = new Owner("a", journal); var b = new Owner("b", journal);
            // Confirms the collision is real, as the test would prove nothing if the hashes
            // differed.
            Assert.Equal(a.GetHashCode(), b.GetHashCode());
            MsgHandle.Add(Id, a.OnA);
            MsgHandle.Add(Id, b.OnA);
            MsgHandle.Remove(Id, a.OnA); // must not take b's newer entry
            MsgHandle.Dispatcher(Id);
            Assert.Equal(new[] { "b.A" }, journal);
        }

        [Fact]
        public void Lambda_listener_with_explicit_owner_is_removed_by_that_owner()
        {
            var journal = new List<string>();
            var a = new Owner("a", journal); var b = new Owner("b", journal);
            int local = 0;
            // The lambda captures locals, so its target is a closure object and not a. Passing a
            // as the last argument is what lets a later Remove find it.
            MsgHandle.Add<int>(Define.Msg.Update_Pro, n => { local += n; journal.Add("a.lambda"); }, a);
            MsgHandle.Add<int>(Define.Msg.Update_Pro, n => journal.Add("b.lambda"), b);

            MsgHandle.Remove(Define.Msg.Update_Pro, a);
            MsgHandle.Dispatcher(Define.Msg.Update_Pro, 5);
            Assert.Equal(new[] { "b.lambda" }, journal);
            Assert.Equal(0, local);

            // Removal through one of the owner's own methods finds the lambda too.
            MsgHandle.Remove(Define.Msg.Update_Pro, b.OnA);
            Assert.Equal(0, MsgHandle.Instance.CountOf(Define.Msg.Update_Pro));
        }

        [Fact]
        public void Closure_listener_without_owner_is_warned_about()
        {
            int hits = 0;
            // With no owner given, the closure object is all the bus has, and the caller holds no
            // reference to remove it by. The bus logs a warning but still registers the listener,
            // which the dispatch below confirms.
            MsgHandle.Add(Id, () => hits++);
            Assert.Contains(Logged, e => e.level == Engine.LogLevel.Warning && e.text.Contains("without an owner"));
            MsgHandle.Dispatcher(Id);
            Assert.Equal(1, hits);
        }

        [Fact]
        public void Ids_of_different_enumerations_never_meet()
        {
            int hits = 0;
            MsgHandle.Add(OtherIds.Three, () => hits++, this);
            // Ids are matched by enum type and value together, so an equal number in another enum
            // reaches nobody.
            MsgHandle.Dispatcher(Define.Msg.REFRESH_GOLD); // same number 3, other enumeration
            Assert.Equal(0, hits);
            MsgHandle.Dispatcher(OtherIds.Three);
            Assert.Equal(1, hits);
        }

        [Fact]
        public void Empty_or_unknown_ids_dispatch_and_remove_without_effect()
        {
            var journal = new List<string>();
            var a = new Owner("a", journal);
            MsgHandle.Remove(Define.Msg.SHOW_TIP, a);                 // no list yet
            MsgHandle.Dispatcher(Define.Msg.SHOW_TIP);                // no list yet
            MsgHandle.Add(Define.Msg.SHOW_TIP, a.OnA);
            MsgHandle.Remove(Define.Msg.SHOW_TIP, a.OnA);
            MsgHandle.Dispatcher(Define.Msg.SHOW_TIP);                // emptied list stays, does nothing
            Assert.Empty(journal);
            // Removing the last listener leaves an empty list under the id; the key goes away with
            // Dispose, not with Remove.
            Assert.True(MsgHandle.Instance.ListenerDictionary.ContainsKey(Define.Msg.SHOW_TIP));
        }

        public static TheoryData<int, object[], string> ArityCases => new()
        {
            { 0, new object[0], "()" },
            { 1, new object[] { true }, "(True)" },
            { 2, new object[] { 7, false }, "(7,False)" },
            { 3, new object[] { "10106", new System.Numerics.Vector3(1, 2, 3), 2.5f }, "(10106,<1, 2, 3>,2.5)" },
        };

        [Theory]
        [MemberData(nameof(ArityCases))]
        public void Zero_to_three_arguments_reach_the_listener(int arity, object[] args, string expected)
        {
            string got = null;
            var id = Define.Msg.GAME_START_MT_TAG;
            // The listener's type arguments are fixed at compile time, so each number of arguments
            // needs a branch of its own.
            switch (arity)
            {
                case 0:
                    MsgHandle.Add(id, () => got = "()", this);
                    MsgHandle.Dispatcher(id);
                    break;
                case 1:
                    MsgHandle.Add<bool>(id, a => got = $"({a})", this);
                    // The cast unboxes the value so that the message is sent with a bool argument
                    // and not with an object.
                    MsgHandle.Dispatcher(id, (bool)args[0]);
                    break;
                case 2:
                    MsgHandle.Add<int, bool>(id, (a, b) => got = $"({a},{b})", this);
                    MsgHandle.Dispatcher(id, (int)args[0], (bool)args[1]);
                    break;
                case 3:
                    MsgHandle.Add<string, System.Numerics.Vector3, float>(id,
                        (a, b, c) => got = FormattableString.Invariant($"({a},{b},{c})"), this);
                    MsgHandle.Dispatcher(id, (string)args[0], (System.Numerics.Vector3)args[1], (float)args[2]);
                    break;
            }
            Assert.Equal(expected, got);
        }

        [Fact]
        public void Timed_talk_seconds_sent_as_int_arrive_as_float()
        {
            var received = new List<float>();
            var id = Define.Msg.TALK_By_TalkTemplete_WithTime;
            MsgHandle.Add<string, System.Numerics.Vector3, float>(id, (key, pos, seconds) => received.Add(seconds), this);
            // The literal 3 makes this an int message while the listener expects a float, so the
            // bus has to widen the value. The next call sends a float that already matches, and
            // both must arrive in order.
            MsgHandle.Dispatcher(id, "1", System.Numerics.Vector3.Zero, 3);     // int sender
            MsgHandle.Dispatcher(id, "1", System.Numerics.Vector3.Zero, 1.5f);  // float sender
            Assert.Equal(new[] { 3.0f, 1.5f }, received);

            float one = 0;
            // The same widening has to work for a single argument; one starts at 0, so reading 3
            // proves that the listener ran.
            MsgHandle.Add<float>(Define.Msg.Happy_Pro, f => one = f, this);
            MsgHandle.Dispatcher(Define.Msg.Happy_Pro, 3);
            Assert.Equal(3.0f, one);
        }

        [Fact]
        public void Narrowing_or_unrelated_arguments_are_not_converted()
        {
            MsgHandle.Add<int>(Define.Msg.Update_Pro, _ => { }, this);
            // Turning 2.5 into an int would lose the fraction, and the string "2" is not parsed.
            // Both fail with an exception that reaches the sender.
            Assert.Throws<InvalidCastException>(() => MsgHandle.Dispatcher(Define.Msg.Update_Pro, 2.5f));
            Assert.Throws<InvalidCastException>(() => MsgHandle.Dispatcher(Define.Msg.Update_Pro, "2"));
        }

        [Fact]
        public void A_throwing_listener_skips_the_rest_of_that_dispatch_only()
        {
            var journal = new List<string>();
            bool fail = true;
            MsgHandle.Add(Id, () => journal.Add("first"), this);
            // The lambda captures the variable fail and not its value, so setting it to false
            // later changes what this registered listener does.
            MsgHandle.Add(Id, () => { if (fail) throw new InvalidOperationException("boom"); journal.Add("second"); }, this);
            MsgHandle.Add(Id, () => journal.Add("third"), this);

            // The exception reaches the sender unwrapped, with its own type and message. The list
            // is left as it was, so the second dispatch runs all three listeners.
            var e = Assert.Throws<InvalidOperationException>(() => MsgHandle.Dispatcher(Id));
            Assert.Equal("boom", e.Message);
            Assert.Equal(new[] { "first" }, journal);

            fail = false;
            journal.Clear();
            MsgHandle.Dispatcher(Id);
            Assert.Equal(new[] { "first", "second", "third" }, journal);
        }

        [Fact]
        public void Listener_added_during_dispatch_runs_in_the_same_dispatch_and_reentry_completes_first()
        {
            var journal = new List<string>();
            MsgHandle.Add(Id, () =>
            {
                journal.Add("outer");
                // Appended behind "second" while the list is being walked, this entry is still
                // reached in the same pass, so "late" comes last.
                MsgHandle.Add(Id, () => journal.Add("late"), this);
                // The nested dispatch runs to its end before this listener returns, which puts
                // "inner" ahead of "second". The count is 1 only right after the first "outer", so
                // the nested message is sent once.
                if (journal.Count == 1) MsgHandle.Dispatcher(Define.Msg.CHANGE_SKIN);
            }, this);
            MsgHandle.Add(Define.Msg.CHANGE_SKIN, () => journal.Add("inner"), this);
            MsgHandle.Add(Id, () => journal.Add("second"), this);

            MsgHandle.Dispatcher(Id);
            Assert.Equal(new[] { "outer", "inner", "second", "late" }, journal);
        }

        [Fact]
        public void Dispose_empties_every_id_and_the_instance_stays()
        {
            var bus = MsgHandle.Instance;
            MsgHandle.Add(Id, () => { }, this);
            MsgHandle.Add(Define.Msg.CHANGE_SKIN, () => { }, this);
            bus.Dispose();
            // Dispose drops the ids themselves along with their listeners, whereas removing
            // listeners one by one keeps empty lists.
            Assert.Empty(bus.ListenerDictionary);
            Assert.Same(bus, MsgHandle.Instance);
        }
    }
}
