global using System.Numerics;
global using Nursery.Engine;
global using Random = Nursery.Engine.Random;
global using Debug = Nursery.Engine.Debug;
