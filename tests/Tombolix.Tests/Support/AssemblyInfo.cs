// The tests that play a game in this process share its game values (session state, game counters): they run one at a
// time, in the assembly's own collection. The classes that play only in processes or load contexts of their own each
// have a collection named after them and run beside those, and beside each other.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
[assembly: Tombolix.Tests.Support.OwnLogScope]
