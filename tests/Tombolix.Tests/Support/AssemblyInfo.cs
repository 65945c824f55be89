// Every test class is a collection of its own, and the collections run side by side: each test has its own game
// state, log scope, home folder, ports and files. The few that share something real name one collection.
[assembly: Tombolix.Tests.Support.OwnLogScope]
