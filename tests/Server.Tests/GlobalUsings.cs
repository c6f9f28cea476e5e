// The server tests name their link kind Transport, as does the client library they import.
global using Transport = Dravo.Server.Tests.Support.Transport;
