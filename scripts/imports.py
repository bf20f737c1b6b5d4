#!/usr/bin/env python3
"""The folder-level import graph of a C# project: which folder's files name a type declared in another folder.

    python3 scripts/imports.py src/Threemill.Server [--top 10]
    python3 scripts/imports.py src/Threemill.Server --why Settings Hosting   # the files and names behind one edge

Prints each folder's outgoing edges, the circles (strongly connected groups of folders, with their sizes), the
largest files and the largest methods (Allman-style bodies: a signature line, then "{" and "}" at its indentation).
A type counts where it is declared at the top level of a file, and as used where its name appears outside comments and string literals; files directly in the project's
folder count as the folder "(root)".
"""
import os
import re
import sys
from collections import defaultdict

DECL = re.compile(r'\b(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?)\s+([A-Z]\w*)')
# A type of the folder: declared at the top level of its file (nested types are the file's own business).
TOP = re.compile(r'^(?:(?:public|internal|static|sealed|abstract|partial|readonly|file)\s+)*(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?)\s+([A-Z]\w*)', re.M)
WORD = re.compile(r'\b[A-Z]\w*\b')
SIG = re.compile(r'^(\s*)(?:(?:public|private|protected|internal|static|async|override|virtual|sealed|abstract|extern|unsafe|new|partial)\s+)*'
                 r'[\w<>\[\],.?() ]+?\s+([A-Z]\w*)\s*(?:<[^>]*>)?\s*\(')
CONTROL = {'if', 'for', 'foreach', 'while', 'switch', 'catch', 'using', 'lock', 'return', 'new', 'fixed'}


def strip(text):
    """Removes comments and string literals (raw, verbatim, interpolated alike are cut to empty quotes)."""
    text = re.sub(r'"""[\s\S]*?"""', '""', text)
    text = re.sub(r'/\*[\s\S]*?\*/', '', text)
    text = re.sub(r'@"(?:[^"]|"")*"', '""', text)
    text = re.sub(r'"(?:[^"\\\n]|\\.)*"', '""', text)
    text = re.sub(r"'(?:[^'\\\n]|\\.)'", "''", text)
    return re.sub(r'//[^\n]*', '', text)


def sources(root):
    for base, dirs, files in os.walk(root):
        dirs[:] = [d for d in dirs if d not in ('bin', 'obj')]
        for name in files:
            if name.endswith('.cs'):
                path = os.path.join(base, name)
                rel = os.path.relpath(path, root)
                folder = rel.split(os.sep)[0] if os.sep in rel else '(root)'
                yield rel, folder, open(path, encoding='utf-8').read()


def circles(nodes, edges):
    """Tarjan's strongly connected components, those of more than one node."""
    index, low, stack, on, out, counter = {}, {}, [], set(), [], [0]

    def visit(v):
        index[v] = low[v] = counter[0]
        counter[0] += 1
        stack.append(v)
        on.add(v)
        for w in edges[v]:
            if w not in index:
                visit(w)
                low[v] = min(low[v], low[w])
            elif w in on:
                low[v] = min(low[v], index[w])
        if low[v] == index[v]:
            group = []
            while True:
                w = stack.pop()
                on.discard(w)
                group.append(w)
                if w == v:
                    break
            if len(group) > 1:
                out.append(sorted(group))

    sys.setrecursionlimit(10000)
    for v in sorted(nodes):
        if v not in index:
            visit(v)
    return sorted(out, key=len, reverse=True)


def methods(rel, text):
    lines = text.split('\n')
    for i, line in enumerate(lines[:-1]):
        m = SIG.match(line)
        if not m or line.rstrip().endswith(';') or '=>' in line or DECL.search(line):
            continue
        words = line.split()
        if words and words[0] in CONTROL:
            continue
        indent = m.group(1)
        j = i
        while j + 1 < len(lines) and not lines[j].rstrip().endswith(')') and j - i < 8:
            j += 1
        if j + 1 >= len(lines) or lines[j + 1].rstrip() != indent + '{':
            continue
        for k in range(j + 2, len(lines)):
            if lines[k].rstrip() == indent + '}':
                yield k - i + 1, f'{rel}:{i + 1} {m.group(2)}'
                break


def main():
    root = sys.argv[1]
    top = int(sys.argv[sys.argv.index('--top') + 1]) if '--top' in sys.argv else 10
    files = list(sources(root))
    owner = defaultdict(set)
    for rel, folder, text in files:
        for name in TOP.findall(strip(text)):
            owner[name].add(folder)
    edges, folders, sizes, found, why = defaultdict(set), set(), [], [], defaultdict(set)
    for rel, folder, text in files:
        folders.add(folder)
        sizes.append((text.count('\n'), rel))
        found.extend(methods(rel, text))
        for word in set(WORD.findall(strip(text))):
            for other in owner.get(word, ()):
                if other != folder:
                    edges[folder].add(other)
                    why[folder, other].add(f'{rel}: {word}')
    if '--why' in sys.argv:
        at = sys.argv.index('--why')
        for line in sorted(why[sys.argv[at + 1], sys.argv[at + 2]]):
            print(line)
        return
    print(f'{len(files)} files, {len(folders)} folders, {sum(len(v) for v in edges.values())} folder edges')
    for folder in sorted(folders):
        print(f'  {folder} -> {", ".join(sorted(edges[folder])) or "-"}')
    groups = circles(folders, edges)
    print(f'circles: {len(groups)}' + ''.join(f'\n  {len(g)} folders: {", ".join(g)}' for g in groups))
    without = {f for f in folders if f != '(root)'}
    rest = circles(without, {f: edges[f] - {'(root)'} for f in without})
    print(f'circles without the composition root (root): {len(rest)}' + ''.join(f'\n  {len(g)} folders: {", ".join(g)}' for g in rest))
    print('largest files (lines):')
    for n, rel in sorted(sizes, reverse=True)[:top]:
        print(f'  {n:5} {rel}')
    print(f'largest methods (lines; {len(found)} methods, mean {sum(n for n, _ in found) / max(1, len(found)):.1f}):')
    for n, where in sorted(found, reverse=True)[:top]:
        print(f'  {n:5} {where}')


if __name__ == '__main__':
    main()
