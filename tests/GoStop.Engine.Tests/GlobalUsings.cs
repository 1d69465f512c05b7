global using System.Collections;
